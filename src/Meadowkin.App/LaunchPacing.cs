using Meadowkin.Engine;
using Meadowkin.Shell;

namespace Meadowkin.App;

using Engine = Meadowkin.Engine.Engine;

/// <summary>
/// From the logo's end to the login state the launch is a run of steps that each wait for the next frame (the
/// download window, the content check, the rules assembly a frame after it is read, the tables, the UI packages).
/// Those frames run unpaced, so each step follows the one before as soon as it is done rather than a sixtieth of a
/// second later. Pacing comes back with the login state, or after <see cref="MostUnpacedFrames"/> frames, so a
/// launch that waits for the player (a download to confirm) does not keep the machine busy.
/// </summary>
internal static class LaunchPacing
{
    public const int MostUnpacedFrames = 30;

    public static void Attach(Engine engine)
    {
        var application = engine.Application;
        bool logoSeen = false, handedOver = false;
        int unpaced = 0, paced = application.TargetFrameRate;
        Begin.HandedOver += () => handedOver = true;
        void Pace()
        {
            var logo = FUILogoWindow.GetInst(false);
            bool logoShowing = logo is { isShowing: true };
            if (!logoSeen)
            {
                logoSeen = logoShowing;
                return;
            }
            if (logoShowing) return;
            if (!handedOver && unpaced++ < MostUnpacedFrames)
            {
                application.TargetFrameRate = 0;
                return;
            }
            // The rules may have set a rate of their own meanwhile; only the pause of pacing is undone.
            if (application.TargetFrameRate == 0) application.TargetFrameRate = paced;
            engine.BeforeDraw -= Pace;
        }
        engine.BeforeDraw += Pace;
    }
}
