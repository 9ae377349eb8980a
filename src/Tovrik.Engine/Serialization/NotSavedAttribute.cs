namespace Tovrik.Engine;

/// <summary>Keeps a public field or property of a component out of scene and template files.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotSavedAttribute : Attribute
{
}
