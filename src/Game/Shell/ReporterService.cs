namespace Game.Shell;

/// <summary>The developer's bug reporter; built last at start-up. It asks for a log upload through <c>SendLogEvent</c>.</summary>
public class ReporterService
{
}
