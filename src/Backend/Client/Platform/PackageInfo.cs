namespace Backend.Client;

/// <summary>Version of the backend client package.</summary>
public static class PackageInfo
{
    public const string VERSION_CODE = "7.5.1";
    public const string VERSION_NAME = "7.5.1-main";
}
