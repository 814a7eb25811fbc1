// Global namespace: the factory is named without a namespace.

/// Turns script functions into typed callbacks and removes them again.
/// Registers no callback type yet: the table lands with its own work.
public static class DelegateFactory
{
    public static void Init()
    {
    }
}
