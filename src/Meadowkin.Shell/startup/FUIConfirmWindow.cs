namespace Meadowkin.Shell;

/// <summary>The general confirm prompt (the quit question among others): its text is shown as given.</summary>
public sealed class FUIConfirmWindow : ConfirmPopup<FUIConfirmWindow>
{
    protected override string Format(string str) => str;
}
