namespace Dyvo.Platform;

/// <summary>Orders every lifecycle hook of a component type: lower runs first, 0 by default.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class HookOrderAttribute : Attribute
{
    public HookOrderAttribute(int order) => Order = order;
    public int Order { get; }
}

/// <summary>Marks a static parameterless method that resets static state; run when a runtime starts.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class ResetStaticStateAttribute : Attribute
{
}

/// <summary>Marks a non-public field as authored: copied when a template is instantiated, like a public field.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class AuthoredAttribute : Attribute
{
}

/// <summary>Marks a public field as run-time state: not copied when a template is instantiated.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class NotAuthoredAttribute : Attribute
{
}
