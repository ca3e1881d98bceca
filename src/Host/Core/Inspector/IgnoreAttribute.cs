namespace Host.Core.Inspector;

/// <summary>Editor marker: the property is not shown in the inspector.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class IgnoreAttribute : Attribute
{
}
