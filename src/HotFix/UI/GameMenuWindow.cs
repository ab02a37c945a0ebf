using Meadowkin.UI;

namespace HotFix;

/// <summary>
/// The game menu, opened from the HUD's menu button: continue, settings, save (only while the rules offer
/// saving), help with the controls, and quit, which asks as the back key does. Its entries stand one under
/// another, the hidden ones leaving no gap.
/// </summary>
public sealed class GameMenuWindow : FUIBase
{
    const float FirstEntryY = 140, EntryStep = 130, BottomMargin = 60;

    /// <summary>Set by the saving system: while it is, the menu offers "保存进度" and calls it.</summary>
    public static Action? saveHandler;
    /// <summary>Set by the saving system: while it is, the menu offers "新的村庄" and calls it (which asks first).</summary>
    public static Action? newVillageHandler;

    readonly List<GButton> m_entries = new List<GButton>();
    GButton? m_save;
    GButton? m_newVillage;

    public GameMenuWindow() : base(FUIGame.CommonName, "GameMenu", fullScreen: false, modal: true) { }

    public GButton? saveButton => m_save;
    public GButton? newVillageButton => m_newVillage;

    protected override void OnSetup(GComponent pane)
    {
        backButton = Entry("resume", Hide);
        Entry("settings", MenuWindows.ShowSettings);
        m_save = Entry("save", Save);
        m_newVillage = Entry("newVillage", NewVillage);
        Entry("help", MenuWindows.ShowHelp);
        Entry("quit", Quit);
        pane.GetChild("frame")!.asCom!.GetChild("title")!.text = "菜单";
    }

    GButton Entry(string name, EventCallback0 onClick)
    {
        var button = (GButton)Child(name);
        button.onClick.Add(onClick);
        m_entries.Add(button);
        return button;
    }

    protected override void OnShown() => Arrange();

    /// <summary>Shows the entries the rules offer now, one under another, and fits the window around them.</summary>
    void Arrange()
    {
        m_save!.visible = saveHandler != null;
        m_newVillage!.visible = newVillageHandler != null;
        float y = FirstEntryY;
        foreach (var entry in m_entries)
        {
            if (!entry.visible) continue;
            entry.y = y;
            y += EntryStep;
        }
        float h = y - EntryStep + m_entries[0].height + BottomMargin;
        if (h != height)
        {
            SetSize(width, h);
            CenterOn(GRoot.inst, restraint: true);
        }
    }

    void Save()
    {
        Hide();
        saveHandler?.Invoke();
    }

    void NewVillage()
    {
        Hide();
        newVillageHandler?.Invoke();
    }

    void Quit()
    {
        Hide();
        Meadowkin.Shell.Singleton.hotFixMgr.ShowQuitPrompt();
    }
}
