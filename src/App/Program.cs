namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Wisp Revel");
        return 0;
    }
}
