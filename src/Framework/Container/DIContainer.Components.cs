namespace Framework.Container;

public sealed partial class DIContainer
{
    private object CreateComponent(ComponentDependencyObject entry) =>
        throw Logs.InvalidOperation(string.Format("Components are not available for {0}", TypeNames.Of(entry.ServiceType)));

    private static bool IsEngineObject(object implementation) => false;
}
