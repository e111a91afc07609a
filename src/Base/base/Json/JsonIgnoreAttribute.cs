namespace Base.ZephyrJson;

/// <summary>Keeps a public field or property out of <see cref="JsonParser.ToJsonNode"/>; reading is not affected.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class JsonIgnoreAttribute : Attribute
{
}
