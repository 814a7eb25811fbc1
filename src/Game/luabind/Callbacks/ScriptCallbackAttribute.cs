using System;

/// One row of the callback table: a callback type that scripts may supply. The rows on
/// DelegateFactory, in their order, are read at build time; the factory's creators, checkers,
/// pushers, event classes and empty callbacks are generated from them.
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class ScriptCallbackAttribute : Attribute
{
    public ScriptCallbackAttribute(Type type) => Type = type;

    public Type Type { get; }
}
