/*
 * Covers two launch helpers that keep their state in statics: the walk through a list of Android
 * permissions and the channel text input. AndroidPermissionMgr goes through its list by a static
 * index, logs each result and stops to ask at the first one not granted; a later call resumes from
 * that index. ReplaceChannel searches its scene object for a text input when it is created and
 * keeps it for GetInput. Both test classes reset these statics before and after each test.
 */
using Meadowkin.Engine;
using Meadowkin.UI;

namespace Meadowkin.Shell.Tests.Startup;

public sealed class AndroidPermissionMgrTests : IDisposable
{
    readonly Engine.Engine _engine = TestEngine.Create();
    /// <summary>
    /// Field initialisers run in order, so capture starts only after the engine exists and its
    /// start-up messages stay out of the exact comparisons below.
    /// </summary>
    readonly LogCapture _log = Log.Capture();

    public AndroidPermissionMgrTests() => AndroidPermissionMgr.ResetForTests();

    public void Dispose()
    {
        _log.Dispose();
        _engine.Dispose();
        AndroidPermissionMgr.ResetForTests();
    }

    /// <summary>
    /// Adds to the list of the shared instance, so a second call in one test would lengthen the
    /// walk instead of replacing it.
    /// </summary>
    AndroidPermissionMgr Walker(params string[] permissions)
    {
        var walker = AndroidPermissionMgr.instance;
        walker.permissionList.AddRange(permissions);
        return walker;
    }

    [Fact]
    public void A_list_of_granted_permissions_logs_each_once_and_leaves_the_index_at_the_last()
    {
        foreach (var p in new[] { "camera", "storage", "phone" }) _engine.Permissions.Grant(p);
        var walker = Walker("camera", "storage", "phone");
        walker.StartCheckPermission();
        Assert.Equal(["##### Permission: camera: True", "##### Permission: storage: True", "##### Permission: phone: True"], _log.Messages);
        // Three entries end at index 2, the last valid position, not at 3 past the end.
        Assert.Equal(2, AndroidPermissionMgr.index);
        Assert.Empty(_engine.Permissions.Asked);
        Assert.Same(walker, AndroidPermissionMgr.instance);
    }

    [Fact]
    public void An_empty_list_does_nothing()
    {
        AndroidPermissionMgr.instance.StartCheckPermission();
        Assert.Empty(_log.Entries);
        Assert.Equal(0, AndroidPermissionMgr.index);
        Assert.False(_engine.Permissions.IsPrompting);
    }

    [Fact]
    public void A_denied_permission_in_the_middle_stops_the_walk_and_the_next_call_asks_for_it_again()
    {
        // Even with 0 seconds the answer arrives on a later tick, not within StartCheckPermission,
        // so the test has to tick before it calls again.
        _engine.Permissions.Prompt = new FixedPermissionPrompt(PermissionAnswer.Denied, promptSeconds: 0);
        _engine.Permissions.Grant("camera");
        _engine.Permissions.Grant("phone");
        var walker = Walker("camera", "storage", "phone");
        walker.StartCheckPermission();
        Assert.Equal(["##### Permission: camera: True", "##### Permission: storage: False", "##### RequestUserPermission"], _log.Messages);
        // The index stays on storage. Phone is granted but does not appear in the log, which shows
        // that the walk did not go past the denial.
        Assert.Equal(1, AndroidPermissionMgr.index);
        _engine.Ticks(2); // the prompt answers "denied"
        Assert.False(_engine.Permissions.IsPrompting);

        walker.StartCheckPermission();
        // Skips the three messages checked above. Camera is not logged again, since the walk
        // resumes at index 1.
        Assert.Equal(["##### Permission: storage: False", "##### RequestUserPermission"], _log.Messages.Skip(3));
        Assert.Equal(["storage", "storage"], _engine.Permissions.Asked);
        Assert.Equal(1, AndroidPermissionMgr.index);

        // Lets the second prompt finish first, so that the grant is not mixed up with an open
        // question.
        _engine.Ticks(2);
        _engine.Permissions.Grant("storage");
        walker.StartCheckPermission();
        // Three messages from the first walk and two from the second are skipped.
        Assert.Equal(["##### Permission: storage: True", "##### Permission: phone: True"], _log.Messages.Skip(5));
        Assert.Equal(2, AndroidPermissionMgr.index);
    }
}

public sealed class ReplaceChannelTests : IDisposable
{
    readonly Engine.Engine _engine = TestEngine.Create();

    public ReplaceChannelTests() => ReplaceChannel.inputField = null;

    public void Dispose()
    {
        ReplaceChannel.inputField = null;
        _engine.Dispose();
    }

    [Fact]
    public void It_takes_the_text_input_shown_on_its_scene_object_and_reads_what_is_typed()
    {
        var form = new GComponent();
        // A plain text field comes first and the input sits one level deeper, so the search has to
        // pass over the one and descend to the other.
        form.AddChild(new GTextField { text = "渠道" });
        var row = new GComponent();
        var input = new GTextInput();
        row.AddChild(input);
        form.AddChild(row);
        var holder = new SceneObject("ReplaceChannel");
        // The panel needs its content before ReplaceChannel is added, because the input is looked
        // up at creation, without waiting for a frame.
        holder.AddComponent<UIPanel>().ui = form;
        holder.AddComponent<ReplaceChannel>();
        Assert.Same(input, ReplaceChannel.inputField);
        input.text = "meadow_cn_02";
        Assert.Equal("meadow_cn_02", ReplaceChannel.GetInput());
    }

    [Fact]
    public void Without_an_input_it_warns_at_creation_and_reading_it_is_a_clear_error()
    {
        using var log = Log.Capture();
        new SceneObject("bare").AddComponent<ReplaceChannel>();
        Assert.Contains(log.At(LogLevel.Warning), m => m.Contains("'bare'") && m.Contains("UIPanel"));
        // A missing input is only a warning at creation; the error comes when the value is really
        // needed.
        var e = Assert.Throws<InvalidOperationException>(() => ReplaceChannel.GetInput());
        Assert.Contains("no text input field", e.Message);
    }
}
