using System.Collections;
using Meadowkin.Engine;
using Meadowkin.Scripting;

namespace Meadowkin.Shell;

public sealed partial class Begin
{
    /// <summary>What the player reads when the rules assembly cannot start; the launch stops there.</summary>
    public const string LoadFailedTitle = "游戏数据加载失败";

    /// <summary>The reason in a few words, for the window; the log keeps the details.</summary>
    public static string DescribeLoadFailure(Exception e) => e switch
    {
        ScriptAssemblyRefusedException => "游戏规则文件未通过安全检查",
        BadImageFormatException or ScriptAssemblyException => "游戏规则文件已损坏",
        ScriptLookupException => "游戏规则文件不完整",
        _ => "游戏数据缺失",
    };

    /// <summary>Shows the reason with one button, which quits.</summary>
    void ShowLoadFailure(Exception e)
    {
        Log.Error($"The launch stopped: the rules assembly could not start ({e.Message}).");
        var window = FUIConfirmWindow.inst;
        if (window == null)
        {
            Engine.Application.Quit();
            return;
        }
        window.Ask(LoadFailedTitle + "：" + DescribeLoadFailure(e) + "。请重新安装或更新游戏。", Engine.Application.Quit);
        window.cancelBtn.visible = false;
        window.closeBtn.visible = false;
    }

    /// <summary>
    /// Runs a task and its nested tasks, recording the first error instead of letting it end the caller, so
    /// the launch can tell the player why it stopped.
    /// </summary>
    sealed class Guard
    {
        public Exception? Failure;

        public IEnumerator Run(IEnumerator task)
        {
            while (true)
            {
                object? current;
                try
                {
                    if (!task.MoveNext()) yield break;
                    current = task.Current;
                }
                catch (Exception e)
                {
                    Failure = e;
                    yield break;
                }
                if (current is IEnumerator nested)
                {
                    yield return Run(nested);
                    if (Failure != null) yield break;
                }
                else yield return current;
            }
        }
    }
}
