namespace Host.Core.Inspector;

/// <summary>Editor marker: the property is shown in the inspector, optionally through a named backing field.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class InspectAttribute : Attribute
{
    /// <summary>Marks the property without naming its backing field.</summary>
    public InspectAttribute()
    {
    }

    /// <summary>Marks the property and names the field that backs it.</summary>
    public InspectAttribute(string explicitBackingFieldName) => ExplicitBackingFieldName = explicitBackingFieldName;

    /// <summary>The backing field's name, or null.</summary>
    public string? ExplicitBackingFieldName { get; }
}
