/*
 * Pins down the notification rules of DelegateType (one value), DelegateList (a list) and
 * MyEventListenerS (an event source with up to two payload values). Callbacks append to a list or
 * raise a counter, and comparing the full result fixes both the order and the number of calls.
 * DelegateList announces size changes through an event source of its own, onSizeChanged. The types
 * differ on duplicates: a DelegateType keeps a callback as often as it is added, while the event
 * source holds it once.
 */
namespace Meadowkin.Shell.Tests.ScriptHost;

public class ObservableTests
{
    [Fact]
    public void Every_write_announces_with_the_value_already_stored_and_silent_writes_do_not()
    {
        var seen = new List<string>();
        var value = new DelegateType<int>(1);
        value.AddOnChanged(o => seen.Add($"changed {o.previousValue}->{o.value}"), false);
        value.AddOnChanged(() => seen.Add("plain"), false);
        value.value = 2;
        // Writing an equal value still announces, as "changed 2->2", and moves previousValue from
        // 1 to 2.
        value.value = 2;
        Assert.Equal(2, value.previousValue);
        // A write through justValue stores 5 without a call and leaves previousValue at 2.
        value.justValue = 5;
        Assert.Equal(["changed 1->2", "plain", "changed 2->2", "plain"], seen);
        Assert.Equal(2, value.previousValue);
        Assert.Equal(5, value.value);
    }

    [Fact]
    public void Callbacks_added_with_isAction_run_at_once_and_duplicates_run_twice_until_one_is_removed()
    {
        var value = new DelegateType<string>();
        int calls = 0;
        DelegateType<string>.OnChanged count = _ => calls++;
        // True runs the callback on registration, giving 1. The second registration does not, so
        // the next write calls both copies: 1 + 2 = 3. After one removal a write adds a single
        // call, giving 4.
        value.AddOnChanged(count, true);
        Assert.Equal(1, calls);
        value.AddOnChanged(count, false);
        value.value = "a";
        Assert.Equal(3, calls);
        value.RemoveOnChanged(count);
        value.value = "b";
        Assert.Equal(4, calls);
        value.RemoveOnChanged(count);
        // Nothing is left to remove here, and that must pass without an error.
        value.RemoveOnChanged(count);
        value.value = "c";
        Assert.Equal(4, calls);
    }

    [Fact]
    public void Removing_takes_the_latest_registration_and_the_event_source_moves_a_re_added_callback_to_the_end()
    {
        var seen = new List<string>();
        Action a = () => seen.Add("a"), b = () => seen.Add("b");
        var value = new DelegateType<int>();
        value.AddOnChanged(a, false);
        value.AddOnChanged(b, false);
        value.AddOnChanged(a, false);
        // The registrations are a, b, a. Dropping the latest leaves a, b; dropping the earliest
        // would leave b, a and fail the comparison.
        value.RemoveOnChanged(a);
        value.value = 1;
        Assert.Equal(["a", "b"], seen);

        seen.Clear();
        var source = new MyEventListenerS<int, bool>();
        MyEventListenerS<int, bool>.MyEvent first = () => seen.Add("first"), second = () => seen.Add("second");
        source.Add(first);
        source.Add(second);
        // Adding again moves the callback instead of doubling it: first, second becomes second,
        // first.
        source.Add(first);
        source.Action(0, false);
        Assert.Equal(["second", "first"], seen);
    }

    [Fact]
    public void A_nested_write_completes_before_the_outer_announcement_goes_on()
    {
        var seen = new List<string>();
        var value = new DelegateType<int>();
        value.AddOnChanged(o =>
        {
            seen.Add("first " + o.value);
            // The write starts a full announcement inside the outer one. When the outer goes on,
            // the second callback reads the current value, so it reports 2 twice and never 1. The
            // condition ends the recursion, since 2 triggers no further write.
            if (o.value == 1) o.value = 2;
        }, false);
        value.AddOnChanged(o => seen.Add("second " + o.value), false);
        value.value = 1;
        Assert.Equal(["first 1", "first 2", "second 2", "second 2"], seen);
    }

    [Fact]
    public void Callbacks_added_during_an_announcement_wait_for_the_next_one_and_a_throwing_one_ends_it()
    {
        var seen = new List<string>();
        var value = new DelegateType<int>();
        bool added = false;
        value.AddOnChanged(o =>
        {
            // The first write runs only the callbacks present when it began, so "late" appears
            // with the second write. The flag limits this to one registration.
            if (!added) value.AddOnChanged(_ => seen.Add("late"), false);
            added = true;
        }, false);
        value.value = 1;
        Assert.Empty(seen);
        value.value = 2;
        Assert.Equal(["late"], seen);
        seen.Clear();
        var failing = new DelegateType<int>();
        failing.AddOnChanged(_ => throw new InvalidOperationException("stop"), false);
        failing.AddOnChanged(() => seen.Add("after"), false);
        // The value is stored before the callbacks run, so it stays 3 although the write throws,
        // and the callback behind the failing one is not reached.
        Assert.Throws<InvalidOperationException>(() => failing.value = 3);
        Assert.Equal(3, failing.value);
        Assert.Empty(seen);
    }

    [Fact]
    public void ClearChanged_keeps_the_change_callbacks()
    {
        var seen = new List<string>();
        var value = new DelegateType<bool>();
        value.AddOnChanged(_ => seen.Add("changed"), false);
        value.AddOnChanged(() => seen.Add("plain"), false);
        // Drops the callbacks without parameters and keeps those that receive the value.
        value.ClearChanged();
        value.value = true;
        Assert.Equal(["changed"], seen);
    }

    [Fact]
    public void A_list_announces_insertions_and_removals_in_order_and_refuses_duplicates()
    {
        var seen = new List<string>();
        var list = new DelegateList<uint>();
        list.AddOnChanged(l => seen.Add("changed " + l.value.Count), false);
        list.AddOnChanged(() => seen.Add("plain"), false);
        // The cast names the delegate type, which selects the Add overload for two payload values.
        list.onSizeChanged.Add((MyEventListenerS<uint, bool>.MyEvent2)((e, added) => seen.Add($"size {e} {added}")));
        list.Add(7);
        // A duplicate is refused silently. Failed removals, including index -1, return false
        // instead of throwing and announce nothing. For a real change the count is updated first,
        // then the change callbacks run, and the size event comes last.
        list.Add(7);
        Assert.True(list.Remove(7));
        Assert.False(list.Remove(7));
        Assert.False(list.RemoveAt(0));
        Assert.False(list.RemoveAt(-1));
        Assert.Equal(["changed 1", "plain", "size 7 True", "changed 0", "plain", "size 7 False"], seen);
    }

    [Fact]
    public void Elements_put_in_through_value_are_not_announced_and_block_a_later_add()
    {
        int announcements = 0;
        var list = new DelegateList<string>();
        list.AddOnChanged(() => announcements++, false);
        // The value property exposes the live list, so this insertion goes unannounced. The Add
        // after it finds "x" present and stays silent, and RemoveAt gives the only announcement.
        list.value.Add("x");
        list.Add("x");
        Assert.Equal(0, announcements);
        Assert.True(list.RemoveAt(0));
        Assert.Equal(1, announcements);
    }

    [Fact]
    public void RemoveAllListener_keeps_the_parameterless_callbacks_only()
    {
        var seen = new List<string>();
        var list = new DelegateList<int>();
        list.AddOnChanged(_ => seen.Add("changed"), false);
        list.AddOnChanged(() => seen.Add("plain"), false);
        list.onSizeChanged.Add(() => seen.Add("size"));
        // The reverse of ClearChanged on a DelegateType: the callbacks without parameters survive,
        // while those taking the list and those on onSizeChanged go.
        list.RemoveAllListener();
        list.Add(1);
        Assert.Equal(["plain"], seen);
    }

    [Fact]
    public void The_event_source_calls_no_payload_then_one_then_two_and_holds_a_callback_once()
    {
        var seen = new List<string>();
        var source = new MyEventListenerS<string, bool>();
        source.Action("nobody", false);
        MyEventListenerS<string, bool>.MyEvent2 two = (a, b) => seen.Add($"two {a} {b}");
        MyEventListenerS<string, bool>.MyEvent none = () => seen.Add("none");
        // The two-payload callback is added first but called last, because the payload count
        // decides the order, not the registration.
        source.Add(two);
        source.Add((MyEventListenerS<string, bool>.MyEvent1)(a => seen.Add("one " + a)));
        source.Add(none);
        source.Add(none);
        source.Action("x", true);
        Assert.Equal(["none", "one x", "two x True"], seen);
        seen.Clear();
        source.Remove(two);
        source.RemoveAll();
        source.Action("y", false);
        Assert.Empty(seen);
    }
}
