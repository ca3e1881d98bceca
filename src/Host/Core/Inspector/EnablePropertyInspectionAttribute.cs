namespace Host.Core.Inspector;

/// <summary>Editor marker: the class's properties are shown in the property inspector.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class EnablePropertyInspectionAttribute : Attribute
{
}
