using System.Collections;
using Meadowkin.Engine;

namespace Meadowkin.Shell;

/// <summary>A stream over the built-in resources: an asset's path is the stream name, "/", and the asset name.</summary>
public class ResourceStream : BaseStream
{
    /// <summary>Game seconds an asynchronous template waits, once loaded, before it is copied.</summary>
    public const float AsyncCopyDelay = 3f;

    /// <summary>Only records the name; built-in resources need no opening.</summary>
    public override void SyncLoad(string streamName) => m_streamName = streamName;

    string PathOf(string name) => m_streamName + "/" + name;

    Engine.Engine Owner => Engine.Engine.Current;

    public override SceneObject? InstantiateTemplate(string name, Transform? par) => Util.InstantiateTemplateFromResources(PathOf(name), par);

    /// <summary>
    /// Reads the template off the engine's thread, checks once per frame (after the frame) whether it has arrived,
    /// waits three seconds of game time, then copies it with no parent and hands the copy to <paramref name="cb"/>.
    /// </summary>
    public override void InstantiateTemplateAsync(string name, Transform? par, OnLoadFinish? cb)
    {
        var engine = par?.Engine ?? Owner;
        var path = PathOf(name);
        var resources = engine.BuiltinResources;
        var read = Task.Run(() => resources.TryLoad<byte[]>(path, out var bytes) ? bytes : null);
        engine.Routines.Start(FinishAsync(engine, path, read, cb));
    }

    static IEnumerator FinishAsync(Engine.Engine engine, string path, Task<byte[]?> read, OnLoadFinish? cb)
    {
        while (!read.IsCompleted) yield return Wait.EndOfFrame;
        Template? template = null;
        if (read.IsCompletedSuccessfully && read.Result is { } bytes)
        {
            try { template = AssetLoaders.Load<Template>(path, bytes); }
            catch (TemplateException e)
            {
                Log.Warning($"Built-in resource '{path}' is not a scene-object template, so nothing is copied: {e.Message}");
            }
        }
        else if (read.IsFaulted) Log.Error($"Built-in resource '{path}' could not be read: {read.Exception!.GetBaseException().Message}");
        yield return new WaitSeconds(AsyncCopyDelay);
        var copy = template is null ? null : Util.InstantiateTemplate(template, null);
        if (template != null) EngineObject.Destroy(template);
        cb?.Invoke(copy);
    }

    public override TextAsset? LoadText(string name) => Owner.BuiltinResources.Load<TextAsset>(PathOf(name));
    public override Texture2D? LoadTexture(string name) => Owner.BuiltinResources.Load<Texture2D>(PathOf(name));
    public override AudioClip? LoadSound(string name) => Owner.BuiltinResources.Load<AudioClip>(PathOf(name));
    public override Sprite? LoadSprite(string name) => Owner.BuiltinResources.Load<Sprite>(PathOf(name));
    public override Template? LoadSceneObject(string name) => Owner.BuiltinResources.Load<Template>(PathOf(name));
    public override Texture2D? LoadTexture2D(string name) => Owner.BuiltinResources.Load<Texture2D>(PathOf(name));
}
