namespace App.Tests;

/// <summary>A test that needs a display: it runs when DISPLAY is set or Xvfb is installed, and is skipped otherwise.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Display.HasDisplay && Display.Xvfb == null)
        {
            Skip = "No display and no Xvfb on this machine.";
        }
    }
}
