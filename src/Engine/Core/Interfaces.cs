namespace Lantern.Engine;

/// <summary>Game time in whole milliseconds. Hosts read it once per frame.</summary>
public interface IClock
{
    long NowMs { get; }
}

/// <summary>Draws a scene (the window build); called at the end of every frame.</summary>
public interface IRenderer
{
    void Render(Scene scene);
}

/// <summary>Plays the sound of audio sources; the sources keep their own time.</summary>
public interface IAudioOut
{
    /// <summary>The source started, resumed, paused, stopped or changed volume; read its state and follow it.</summary>
    void SourceChanged(AudioSource source);
    /// <summary>The source is gone.</summary>
    void SourceRemoved(AudioSource source);
}

/// <summary>Builds a scene by name into an empty scene object.</summary>
public interface ISceneSource
{
    bool Exists(string name);
    void Build(string name, Scene into);
}

/// <summary>Key-value store behind <see cref="Prefs"/>.</summary>
public interface IPreferenceStore
{
    bool TryGet(string key, out string value);
    void Set(string key, string value);
    void Delete(string key);
    void Save();
}
