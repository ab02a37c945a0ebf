using Meadowkin.Engine;

namespace Meadowkin.Shell;

/// <summary>Scene-object templates shipped with the application, by path without extension.</summary>
public interface ITemplateResources
{
    /// <summary>The template at <paramref name="path"/>, or null when there is none.</summary>
    object? Load(string path);

    /// <summary>A copy at the origin with identity rotation, under <paramref name="parent"/> when given; null when none could be made.</summary>
    SceneObject? Instantiate(object template, Transform? parent);

    void Unload(object template);
}
