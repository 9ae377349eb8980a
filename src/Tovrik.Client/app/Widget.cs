namespace HVX;

/// <summary>
/// One named text or sprite of a scene (or of an object template) in one language:
/// <see cref="WidgetContent"/> is the text, or the sprite's path.
/// </summary>
/// <param name="Language">The language of a text widget; null for a sprite widget.</param>
public readonly record struct Widget(string SceneName, WidgetType Type, string WidgetName, string WidgetContent, string? Language);
