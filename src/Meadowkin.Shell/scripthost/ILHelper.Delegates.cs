/*
 * Fills the delegate registry it is given with two kinds of entry: shapes, which describe a
 * signature by its parameter and result types, and converters, which name one concrete delegate
 * type. A converter mostly follows the shape with its signature, so the two read as a pair. Shapes
 * without a converter describe signatures that plain Action or Func types can express. The method
 * keeps no state and returns nothing; its whole effect is on the registry passed in.
 */
using Meadowkin.Engine;
using Meadowkin.Platform;
using Meadowkin.Platform.Share;
using Meadowkin.Scripting;
using Meadowkin.UI;

namespace Meadowkin.Shell;

public static partial class ILHelper
{
    /// <summary>
    /// The delegate shapes and converters, in their fixed order: every row of the sequence.
    /// </summary>
    static void RegisterDelegates(DelegateRegistry d)
    {
        // An action shape lists parameter types in order and has no result. The converter below is
        // a separate row because C# does not treat SceneLoadedCallback and Action<Scene,
        // LoadSceneMode> as the same type, even where their signatures agree.
        d.RegisterActionShape(typeof(Scene), typeof(LoadSceneMode));
        d.RegisterConverter(typeof(SceneLoadedCallback));
        d.RegisterActionShape(typeof(Gesture));
        d.RegisterConverter(typeof(GestureEventHandler));
        d.RegisterActionShape(typeof(FingerEvent));
        d.RegisterConverter(typeof(FingerEventHandler));
        // EventCallback0 takes no arguments, as QuitGame shows by being stored in one, so there
        // are no parameter types to list in a shape row before it.
        d.RegisterConverter(typeof(EventCallback0));
        d.RegisterActionShape(typeof(EventContext));
        d.RegisterConverter(typeof(EventCallback1));
        // Function shapes put the result type first, the reverse of Func. This row reads as int
        // (ScriptObject, ScriptObject), which is what Comparison<ScriptObject> needs.
        d.RegisterFunctionShape(typeof(int), typeof(ScriptObject), typeof(ScriptObject));
        d.RegisterConverter(typeof(Comparison<ScriptObject>));
        // With a single type there are no parameters, only the result: this is Func<bool>, not a
        // callback that receives a bool.
        d.RegisterFunctionShape(typeof(bool));
        d.RegisterActionShape(typeof(AudioSource), typeof(ScriptObject));
        d.RegisterActionShape(typeof(GTweener));
        d.RegisterConverter(typeof(GTweenCallback1));
        d.RegisterConverter(typeof(GTweenCallback));
        d.RegisterActionShape(typeof(object));
        d.RegisterConverter(typeof(Meadowkin.UI.TimerCallback));
        // The socket client's network-state event and its message callbacks (replies and pushes).
        d.RegisterActionShape(typeof(NetworkState));
        d.RegisterActionShape(typeof(JsonMessage));
        d.RegisterActionShape(typeof(uint));
        // DelegateType hands itself to its OnChanged callbacks, so the parameter is the observable
        // and not its value. After a write of 5 over 3, a handler reads 5 from value and 3 from
        // previousValue.
        d.RegisterActionShape(typeof(DelegateType<ScriptObject>));
        d.RegisterConverter(typeof(DelegateType<ScriptObject>.OnChanged));
        // Each closed generic has its own nested OnChanged type, so the rows for one element type
        // do not cover another. Observing a further type this way takes its own shape and
        // converter.
        d.RegisterActionShape(typeof(DelegateType<int>));
        d.RegisterConverter(typeof(DelegateType<int>.OnChanged));
        d.RegisterActionShape(typeof(DelegateType<uint>));
        d.RegisterConverter(typeof(DelegateType<uint>.OnChanged));
        d.RegisterActionShape(typeof(DelegateType<float>));
        d.RegisterConverter(typeof(DelegateType<float>.OnChanged));
        d.RegisterActionShape(typeof(int), typeof(GObject));
        d.RegisterConverter(typeof(ListItemRenderer));
        d.RegisterFunctionShape(typeof(bool), typeof(ScriptBehaviour));
        d.RegisterConverter(typeof(Predicate<ScriptBehaviour>));
        // The element-and-flag signature matches what DelegateList passes to onSizeChanged:
        // (element, true) after an insertion, (element, false) after a removal.
        d.RegisterActionShape(typeof(ScriptBehaviour), typeof(bool));
        d.RegisterConverter(typeof(MyEventListenerS<ScriptBehaviour, bool>.MyEvent2));
        d.RegisterActionShape(typeof(ScriptObject));
        d.RegisterConverter(typeof(MyEventListenerS<ScriptObject, bool>.MyEvent1));
        d.RegisterActionShape(typeof(ScriptBehaviour));
        d.RegisterConverter(typeof(MyEventListenerS<ScriptBehaviour, bool>.MyEvent1));
        d.RegisterFunctionShape(typeof(bool), typeof(GButton));
        d.RegisterConverter(typeof(Predicate<GButton>));
        d.RegisterConverter(typeof(MyEventListenerS<ScriptBehaviour, bool>.MyEvent));
        d.RegisterActionShape(typeof(Window), typeof(int));
        d.RegisterActionShape(typeof(ScriptObject), typeof(bool));
        d.RegisterConverter(typeof(MyEventListenerS<ScriptObject, bool>.MyEvent2));
        d.RegisterConverter(typeof(MyEventListenerS<ScriptObject, bool>.MyEvent));
        d.RegisterActionShape(typeof(AudioSource), typeof(int), typeof(ScriptObject));
        d.RegisterActionShape(typeof(DelegateType<string>));
        d.RegisterConverter(typeof(DelegateType<string>.OnChanged));
        d.RegisterActionShape(typeof(int));
        d.RegisterFunctionShape(typeof(int), typeof(ScriptBehaviour), typeof(ScriptBehaviour));
        d.RegisterConverter(typeof(Comparison<ScriptBehaviour>));
        d.RegisterActionShape(typeof(DelegateType<bool>));
        d.RegisterConverter(typeof(DelegateType<bool>.OnChanged));
        d.RegisterFunctionShape(typeof(int), typeof(uint), typeof(uint));
        d.RegisterConverter(typeof(Comparison<uint>));
        // CodeLoader.pauseHook has this signature; it is already an Action<bool>, so no named
        // delegate type is involved.
        d.RegisterActionShape(typeof(bool));
        d.RegisterActionShape(typeof(float));
        d.RegisterConverter(typeof(PlayCompleteCallback));
        d.RegisterActionShape(typeof(VideoPlayer));
        d.RegisterConverter(typeof(VideoPlayerEventHandler));
        // Result first again: TagHandler returns a string and takes (string, bool, string).
        d.RegisterFunctionShape(typeof(string), typeof(string), typeof(bool), typeof(string));
        d.RegisterConverter(typeof(TagHandler));
        d.RegisterFunctionShape(typeof(string), typeof(int));
        d.RegisterConverter(typeof(ListItemProvider));
        d.RegisterActionShape(typeof(string));
        d.RegisterActionShape(typeof(ScriptObject), typeof(ScriptBehaviour));
        d.RegisterFunctionShape(typeof(int), typeof(int), typeof(int));
        d.RegisterConverter(typeof(Comparison<int>));
        // The parameter is the whole list, not the element that changed; the element reaches
        // listeners only through onSizeChanged.
        d.RegisterActionShape(typeof(DelegateList<ScriptBehaviour>));
        d.RegisterConverter(typeof(DelegateList<ScriptBehaviour>.OnChanged));
        d.RegisterActionShape(typeof(DelegateList<ScriptObject>));
        d.RegisterConverter(typeof(DelegateList<ScriptObject>.OnChanged));
        d.RegisterActionShape(typeof(string), typeof(ArmatureEvent));
        d.RegisterConverter(typeof(ArmatureEventListener));
        // Position matters: (int, float, bool) here and (float, int, bool) below hold the same
        // types but are different signatures.
        d.RegisterActionShape(typeof(int), typeof(float), typeof(bool));
        d.RegisterActionShape(typeof(float), typeof(bool));
        d.RegisterActionShape(typeof(float), typeof(int), typeof(bool));
        d.RegisterActionShape(typeof(uint), typeof(bool));
        d.RegisterConverter(typeof(MyEventListenerS<uint, bool>.MyEvent2));
        d.RegisterActionShape(typeof(UpdateContext));
        d.RegisterFunctionShape(typeof(bool), typeof(ScriptObject));
        d.RegisterConverter(typeof(Predicate<ScriptObject>));
        d.RegisterFunctionShape(typeof(ScriptObject));
        // The handlers of BTActionTransmit: awake and start take the task, update returns its status.
        d.RegisterActionShape(typeof(HotfixAction));
        // The result-first order makes this TreeTaskStatus (HotfixAction). The HotfixConditional
        // rows repeat the same pair, since the task type is part of the signature.
        d.RegisterFunctionShape(typeof(TreeTaskStatus), typeof(HotfixAction));
        d.RegisterActionShape(typeof(HotfixConditional));
        d.RegisterFunctionShape(typeof(TreeTaskStatus), typeof(HotfixConditional));
        d.RegisterFunctionShape(typeof(bool), typeof(int));
        d.RegisterConverter(typeof(Predicate<int>));
        d.RegisterFunctionShape(typeof(bool), typeof(uint));
        d.RegisterConverter(typeof(Predicate<uint>));
        d.RegisterActionShape(typeof(bool), typeof(string));
        // Differs from the (bool, string) row above only in its first parameter, which still makes
        // it a separate signature, the one paired with ShareResultCallback.
        d.RegisterActionShape(typeof(ShareResult), typeof(string));
        d.RegisterConverter(typeof(ShareResultCallback));
    }
}
