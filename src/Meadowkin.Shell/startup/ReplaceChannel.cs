using Meadowkin.Engine;
using Meadowkin.UI;

namespace Meadowkin.Shell;

/// <summary>
/// A text-input hook for script code: placed on a scene object whose <see cref="UIPanel"/> shows a component
/// with a text input, it takes that input at creation; <see cref="GetInput"/> reads what was typed there
/// (a replacement channel name).
/// </summary>
public sealed class ReplaceChannel : Behaviour
{
    public static GTextInput? inputField;

    protected override void OnCreate()
    {
        var ui = GetComponent<UIPanel>()?.ui;
        inputField = ui is null ? null : FirstInput(ui);
        if (inputField is null)
            Log.Warning($"ReplaceChannel on '{SceneObject.Name}' found no text input: the object needs a UIPanel showing a component with a GTextInput, added before ReplaceChannel.");
    }

    /// <summary>The current text of the input field.</summary>
    public static string GetInput() => inputField is { isDisposed: false } field
        ? field.text
        : throw new InvalidOperationException("ReplaceChannel has no text input field (none was found when it was created, or it was disposed).");

    /// <summary>The first text input in the component's tree, nearest levels first.</summary>
    static GTextInput? FirstInput(GComponent root)
    {
        var pending = new Queue<GComponent>();
        pending.Enqueue(root);
        while (pending.Count > 0)
        {
            var component = pending.Dequeue();
            for (int i = 0; i < component.numChildren; i++)
            {
                var child = component.GetChildAt(i);
                if (child is GTextInput input) return input;
                if (child is GComponent inner) pending.Enqueue(inner);
            }
        }
        return null;
    }
}
