using Meadowkin.Engine;

namespace Meadowkin.Shell;

public static partial class Util
{
    /// <summary>
    /// A copy of <paramref name="template"/> at the origin with no rotation, under <paramref name="par"/> when given,
    /// else at the scene root; null for no template, or when no copy could be made (logged).
    /// </summary>
    public static SceneObject? InstantiateTemplate(Template? template, Transform? par)
    {
        if (EngineObject.IsNull(template)) return null;
        SceneObject copy;
        try
        {
            copy = template!.Instantiate(par);
        }
        catch (InvalidOperationException e)
        {
            Log.Warning(e.Message);
            return null;
        }
        copy.Transform.Position = System.Numerics.Vector3.Zero;
        copy.Transform.Rotation = 0;
        return copy;
    }
}
