namespace qor;

public enum InformationType { Error = 0, Info = 1, None = 2, Warning = 3 }

/// <summary>Development-time note shown next to a field in inspection tools; no run-time behaviour.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = true)]
public sealed class InformationAttribute : Attribute
{
    public InformationAttribute(string message, InformationType type, bool messageAfterProperty)
    {
        Message = message;
        Type = type;
        MessageAfterProperty = messageAfterProperty;
    }

    public string Message { get; }
    public InformationType Type { get; }
    public bool MessageAfterProperty { get; }
}

/// <summary>Marks a field as shown but not editable in inspection tools; no run-time behaviour.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ReadOnlyAttribute : Attribute;
