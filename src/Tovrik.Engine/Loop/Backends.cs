namespace Tovrik.Engine;

/// <summary>Draws a frame; called last in every frame. Other parts of the layer may add members in their own files.</summary>
public partial interface IRenderer
{
    void Render(EngineLoop loop);
}

/// <summary>The audio output a backend provides; the audio part of the layer defines what it is asked to play.</summary>
public partial interface IMixer
{
}

/// <summary>Fills the loop's <see cref="InputState"/> once at the start of every frame.</summary>
public partial interface IInputSource
{
    void Poll(InputState state);
}

/// <summary>A part of the layer that runs every frame (input, events, animators, audio, layout).</summary>
public interface IEngineSubsystem
{
    /// <summary>After the input poll, before queued continuations, starts and fixed steps.</summary>
    void EarlyUpdate();

    /// <summary>After late update, before deferred destroys and render.</summary>
    void PostLateUpdate();
}
