using Meadowkin.Engine;
using Meadowkin.Shell;

namespace Meadowkin.App;

using Engine = Meadowkin.Engine.Engine;

/// <summary>The first scene: one object carrying <see cref="Begin"/>, which runs the launch.</summary>
public static class BeginScene
{
    public const string Name = "begin";

    public static void Build(Engine engine) => new SceneObject(engine, nameof(Begin)).AddComponent<Begin>();
}
