/*
 * Plays a small village game on one Host and swaps its rules assembly while it runs, either from
 * bytes given to the manager or from newly published content. The constructor loads the first
 * rules and moves the game into the village, where each test begins. Tests compare grain, day and
 * the number of villages across the reload, then use the weak reference in its result to see
 * whether the old domain is gone. A script object kept by a test would hold that domain, so the
 * helpers that touch script objects return plain values or nothing.
 */
using System.Runtime.CompilerServices;
using Meadowkin.Engine;
using Meadowkin.Scripting;
using Meadowkin.Shell.Tests.Content;
using Meadowkin.Testing;

namespace Meadowkin.Shell.Tests.ScriptHost;

/// <summary>
/// New rules replace the running ones in place: the fixture game ("Rules", and "RulesNext" with a harvest rule
/// that gives double) hands its village over and takes it back, and the old rules' code is collected.
/// </summary>
public sealed class ReloadTests : IDisposable
{
    /// <summary>
    /// Grain gained per frame under the first rules: 10 frames give 30, and 60 under RulesNext.
    /// </summary>
    const int Rate = 3;

    readonly Host _host;
    readonly ContentFixture _content;

    public ReloadTests()
    {
        _host = new Host("Rules", load: false);
        // With no content source the loader reads through the stream manager, so the groups must
        // be published and served and the keys fetched before Load.
        CodeLoader.Instance.Content = null;
        _content = new ContentFixture(_host.Engine);
        Publish(Rate, "Rules");
        _content.Serve(Singleton.streamMgr);
        Singleton.streamMgr.GetDownloadKeys();
        _host.Load();
        // Into the village as the launch goes there: a login state, whose task is done at once.
        _host.Mgr.Invoke(Singleton.game!, "TransitionTo", [_host.New("StateLogin")]);
    }

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Rate table and rules assembly go into separate groups, which is why the cache holds two
    /// versions when each group keeps one.
    /// </summary>
    void Publish(int rate, string rules)
    {
        _content.Group("configs", ("Harvest.txt", ContentFixture.Text(rate.ToString())));
        _content.Group("all-dll", ("HotFix.bytes", FixtureContent.Bytes(rules)));
    }

    /// <summary>The village's grain and day, read by name; nothing of the rules is kept by the caller.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    (int Grain, int Day) Village()
    {
        // The world is looked up on each call because a reload replaces it. The casts copy the
        // numbers out, so the returned pair holds no reference into the rules.
        var world = _host.Mgr.GetField(Singleton.game!, "world")!;
        return ((int)_host.Mgr.GetField(world, "grain")!, (int)_host.Mgr.GetField(world, "day")!);
    }

    /// <summary>The grain the village gains in <paramref name="frames"/> frames.</summary>
    int GainOver(int frames)
    {
        int before = Village().Grain;
        _host.Ticks(frames);
        return Village().Grain - before;
    }

    /// <summary>
    /// Sets a static flag on the running rules that makes them leave a window behind. It is not
    /// inlined, so the script type's reflection objects do not stay in the caller's frame and hold
    /// the domain.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    void LeaveNoticeBehind() => _host.Domain.RequireType("HotFix.Game").StaticFields["leaveNoticeBehind"].SetValue(null, true);

    /// <summary>
    /// Not inlined, so temporaries of the reload are gone with this frame before the caller checks
    /// for collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    RulesReload Reload(string rules) => _host.Mgr.ReloadHotFixAssembly(FixtureContent.Bytes(rules), rules + ".dll");

    /// <summary>
    /// A count of two would mean that the old village still stands beside the new one.
    /// </summary>
    int Villages() => _host.Engine.Scenes.AllRoots().Count(r => r.Name == "Village");

    [Fact]
    public void The_village_is_kept_the_new_rule_is_in_effect_and_the_old_rules_are_collected()
    {
        // Shows the old rate first: 30 grain in 10 frames. The values taken next must come through
        // the reload unchanged, as no frame is ticked in between.
        Assert.Equal(10 * Rate, GainOver(10));
        var before = Village();
        using var log = Log.Capture();

        var reload = Reload("RulesNext");
        Assert.True(reload.Succeeded, reload.Failure?.ToString());
        Assert.True(reload.StateKept);
        Assert.Equal(before, Village());
        Assert.Contains($"##### Village - continued on day {before.Day} with {before.Grain} grain", log.Messages);
        Assert.Equal(10 * 2 * Rate, GainOver(10));
        Assert.Equal(1, Villages());
        Assert.Empty(log.At(LogLevel.Warning));
        Assert.True(Collection.IsCollected(reload.OldRules), "something native still holds the old rules");
    }

    [Fact]
    public void What_careless_rules_leave_behind_is_destroyed_and_reported_so_they_are_collected_all_the_same()
    {
        // The flag lives in the old rules' statics, so it has to be set before the reload replaces
        // them.
        LeaveNoticeBehind();
        using var log = Log.Capture();
        var reload = Reload("RulesNext");
        Assert.True(reload.Succeeded, reload.Failure?.ToString());
        Assert.Contains(log.At(LogLevel.Warning), w => w.StartsWith("The old rules left 0 scene object(s) and 1 window(s) (shown or hidden) behind", StringComparison.Ordinal));
        // The engine lets go of destroyed components at its next frame.
        _host.Ticks(1);
        Assert.True(Collection.IsCollected(reload.OldRules), "the hidden window kept the old rules alive");
    }

    [Fact]
    public void Twenty_reloads_let_every_old_domain_go_and_memory_stays_flat()
    {
        var old = new List<WeakReference>();
        long afterFive = 0;
        for (int i = 1; i <= 20; i++)
        {
            // Odd passes load RulesNext and even ones Rules, so each reload really changes the
            // rule in effect.
            var reload = Reload(i % 2 == 1 ? "RulesNext" : "Rules");
            Assert.True(reload.Succeeded, reload.Failure?.ToString());
            old.Add(reload.OldRules!);
            _host.Ticks(3);
            // The baseline is taken once the first five domains are proven gone, so caches filled
            // by the early reloads do not count as growth.
            if (i == 5)
            {
                Assert.All(old, w => Assert.True(Collection.IsCollected(w)));
                afterFive = GC.GetTotalMemory(forceFullCollection: true);
            }
        }
        Assert.All(old, w => Assert.True(Collection.IsCollected(w), "an old domain is still alive"));
        long growth = GC.GetTotalMemory(forceFullCollection: true) - afterFive;
        // Fifteen more reloads keep nothing: what is left is allocator noise, far below one domain's types and handles.
        Assert.True(growth < 512 * 1024, $"the managed heap grew by {growth} bytes over 15 reloads");
        // Ten odd passes of 3 frames at 6 grain give 180 and ten even ones at 3 give 90, so 270
        // shows that no reload lost or repeated a harvest.
        Assert.Equal(10 * 3 * (2 * Rate) + 10 * 3 * Rate, Village().Grain);
    }

    /// <summary>
    /// The rows fail at different stages: a refused assembly, bytes that are no assembly, and one
    /// without a type the manager has to record.
    /// </summary>
    public static TheoryData<string, string> Broken() => new()
    {
        { "RefusedScript", "RefusedScript: " },
        { "not-an-assembly.bytes", "is not a valid assembly" },
        { "DomainSamples", "No script type 'HotFix.StateWorld'" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_refused_damaged_or_incomplete_assembly_leaves_the_old_rules_running_and_says_why(string rules, string reason)
    {
        // Kept to prove by identity that the failed reload did not swap the domain. A strong
        // reference does no harm here, since this test expects no collection.
        var domain = CodeLoader.Instance.Appdomain;
        using var log = Log.Capture();
        var reload = _host.Mgr.ReloadHotFixAssembly(FixtureContent.Bytes(rules), rules);

        Assert.False(reload.Succeeded);
        var errors = log.At(LogLevel.Error).ToList();
        int at = errors.IndexOf(HotFixMgr.ReloadFailedMessage);
        Assert.True(at >= 0 && at + 1 < errors.Count, string.Join("\n", errors));
        Assert.Contains(reason, errors[at + 1]);
        // The running rules showed it in their toast.
        Assert.Contains(log.Messages, m => m.StartsWith("##### ShowDebug: " + HotFixMgr.ReloadFailedToast, StringComparison.Ordinal));
        Assert.Same(domain, CodeLoader.Instance.Appdomain);
        Assert.Equal(10 * Rate, GainOver(10));
        Assert.Equal(1, Villages());
    }

    /// <summary>
    /// Only the first line is shown. 25 full-width characters fit, while 26 are cut to 24 and an
    /// ellipsis. Latin letters take less room, so the mixed row keeps 42 characters before its
    /// ellipsis.
    /// </summary>
    [Theory]
    [InlineData("short", "short")]
    [InlineData("two\nlines", "two")]
    [InlineData("规则编译失败：ReloadProbe.cs(2,24) CS1525: Invalid expression term ';'", "规则编译失败：ReloadProbe.cs(2,24) CS1525: Invali…")]
    [InlineData("一二三四五六七八九十一二三四五六七八九十一二三四五", "一二三四五六七八九十一二三四五六七八九十一二三四五")]
    [InlineData("一二三四五六七八九十一二三四五六七八九十一二三四五六", "一二三四五六七八九十一二三四五六七八九十一二三四…")]
    public void A_toast_gets_the_first_line_cut_to_its_width(string text, string shown) => Assert.Equal(shown, HotFixMgr.ToastLine(text));

    [Fact]
    public void A_reload_from_new_content_takes_the_changed_table_and_rules_and_the_cache_keeps_one_version_each()
    {
        _content.NextVersion();
        _content.Cached = false;
        Publish(5, "RulesNext");
        _content.Publish();
        Assert.Equal(2, CachedVersions());

        RulesReload? outcome = null;
        var routine = _host.Mgr.StartRoutine(_host.Mgr.ReloadFromContent(r => outcome = r));
        // The reload needs real time as well as frames, so the loop sleeps and ticks until the
        // callback delivers a result. After 20 seconds it gives up and the asserts fail instead of
        // the test hanging.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (outcome is null && DateTime.UtcNow < until)
        {
            Thread.Sleep(1);
            _host.Ticks(1);
        }
        Assert.Null(routine.Error);
        Assert.True(outcome is { Succeeded: true, StateKept: true }, outcome?.Failure?.ToString());
        // Rate 5 doubled gives 100 grain in 10 frames. The new rules with the old table would give
        // 60, and the old rules with the new table 50.
        Assert.Equal(10 * 2 * 5, GainOver(10));
        Assert.True(Collection.IsCollected(outcome!.OldRules));
        // The versions the old rules had open went once the reload closed them.
        Assert.Equal(2, CachedVersions());
    }

    /// <summary>
    /// Counts the second folder level of the cache, where each first-level folder holds one folder
    /// per version.
    /// </summary>
    int CachedVersions() => Directory.GetDirectories(_content.Cache).Sum(d => Directory.GetDirectories(d).Length);
}
