using Meadowkin.Engine;

namespace Meadowkin.Shell;

/// <summary>Receives the object an asynchronous template load made (null when there was nothing to make).</summary>
public delegate void OnLoadFinish(EngineObject? obj);

/// <summary>A named source of assets. The base does nothing and loads nothing.</summary>
public class BaseStream
{
    protected string m_streamName = "";

    public string streamName => m_streamName;

    public virtual void SyncLoad(string streamName) { }
    public virtual void Unload() { }
    public virtual void UnloadAll() { }
    public virtual void InstantiateTemplateAsync(string name, Transform? par, OnLoadFinish? cb) { }
    public virtual SceneObject? InstantiateTemplate(string name, Transform? par) => null;
    public virtual TextAsset? LoadText(string name) => null;
    public virtual Texture2D? LoadTexture(string name) => null;
    public virtual AudioClip? LoadSound(string name) => null;
    public virtual Sprite? LoadSprite(string name) => null;
    public virtual Template? LoadSceneObject(string name) => null;
    public virtual Texture2D? LoadTexture2D(string name) => null;

    public override string ToString() => $"{GetType().Name} '{m_streamName}'";
}
