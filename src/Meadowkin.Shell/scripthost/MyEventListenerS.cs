/*
 * Keeps three separate callback arrays, one per delegate shape, and raises them together from
 * Action. Add and Remove replace the array in the field for their shape, and Action loops over the
 * array it read when it reached that group.
 */
namespace Meadowkin.Shell;

/// <summary>An event source with listeners for no payload, one payload and two payloads, called in that order.</summary>
public class MyEventListenerS<T1, T2>
{
    public delegate void MyEvent();
    public delegate void MyEvent1(T1 obj);
    public delegate void MyEvent2(T1 obj, T2 obj2);

    MyEvent[] myEvent = [];
    MyEvent1[] myEvent1 = [];
    MyEvent2[] myEvent2 = [];

    public void Action(T1 obj, T2 obj2)
    {
        // Each group's array is read just before its loop, so RemoveAll called by a no-payload
        // callback lets that group finish but leaves the later two empty. An exception from a
        // callback skips the rest.
        var none = myEvent;
        for (int i = 0; i < none.Length; i++) none[i]();
        var one = myEvent1;
        for (int i = 0; i < one.Length; i++) one[i](obj);
        var two = myEvent2;
        for (int i = 0; i < two.Length; i++) two[i](obj, obj2);
    }

    // A callback added again moves to the end instead of being held twice.
    public void Add(MyEvent callback)
    {
        if (callback is null) return;
        // With A and B held, adding A again gives B, A.
        myEvent = CallbackList.Append(CallbackList.RemoveLast(myEvent, callback), callback);
    }

    public void Add(MyEvent1 callback)
    {
        if (callback is null) return;
        myEvent1 = CallbackList.Append(CallbackList.RemoveLast(myEvent1, callback), callback);
    }

    public void Add(MyEvent2 callback)
    {
        if (callback is null) return;
        myEvent2 = CallbackList.Append(CallbackList.RemoveLast(myEvent2, callback), callback);
    }

    public void Remove(MyEvent callback) => myEvent = CallbackList.RemoveLast(myEvent, callback);
    public void Remove(MyEvent1 callback) => myEvent1 = CallbackList.RemoveLast(myEvent1, callback);
    public void Remove(MyEvent2 callback) => myEvent2 = CallbackList.RemoveLast(myEvent2, callback);

    public void RemoveAll()
    {
        myEvent1 = [];
        myEvent2 = [];
        myEvent = [];
    }
}
