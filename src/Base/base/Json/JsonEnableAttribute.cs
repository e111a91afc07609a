namespace Base.ZephyrJson;

/// <summary>Brings a non-public field or property into <see cref="JsonParser.ToJsonNode"/>; reading is not affected.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class JsonEnableAttribute : Attribute
{
}
