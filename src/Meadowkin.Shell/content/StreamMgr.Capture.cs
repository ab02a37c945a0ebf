using System.Collections;
using Meadowkin.Engine;
using Meadowkin.Platform.Gallery;

namespace Meadowkin.Shell;

public partial class StreamMgr
{
    public const string GalleryAlbum = "Gallery";
    public const string GalleryFileName = "My img {0}.png";
    const string NoPermissionText = "请开启相册的保存权限再使用截图功能";

    /// <summary>
    /// Starts the capture task: a strip of the screen from <paramref name="yStart"/> (pixels from the bottom),
    /// <paramref name="height"/> pixels high and the full width, saved to the gallery; <paramref name="callBack"/>
    /// hears the gallery's report of the save (success, path).
    /// </summary>
    public void PrepareSaveImage(float yStart, float height, Action<bool, string?>? callBack) => StartRoutine(SaveImage(yStart, height, callBack));

    IEnumerator SaveImage(float yStart, float height, Action<bool, string?>? callBack)
    {
        if (Engine.Backend is not IScreenReadback readback)
        {
            Log.Error($"The screen cannot be captured: the {Engine.Backend.Name} backend cannot read back its pixels.");
            callBack?.Invoke(false, null);
            yield break;
        }
        // The pixels come from a fully drawn frame: they arrive after this frame's drawing.
        ScreenPixels? screen = null;
        readback.RequestScreenPixels(pixels => screen = pixels);
        while (screen is null) yield return Wait.EndOfFrame;

        var capture = Strip(screen, (int)yStart, (int)height);
        var state = gallery.SaveImageToGallery(capture, GalleryAlbum, GalleryFileName, callBack);
        Log.Debug("##### 保存照片: " + state);
        bool result = state == GalleryPermission.Granted;
        if (state == GalleryPermission.Ask)
        {
            var answer = GalleryPermission.Ask;
            yield return gallery.RequestPermission(a => answer = a);
            Log.Debug("##### 保存照片-Ask: " + answer);
            result = answer == GalleryPermission.Granted;
            Log.Debug(result ? "##### 保存照片-Ask: 成功" : "##### 保存照片-Ask: 失败");
        }
        else if (state == GalleryPermission.Denied)
        {
            var host = Singleton.hotFixMgr;
            host.Invoke(Singleton.dataCenter!, "SetImageResult", [false]);
            host.InvokeStatic(host.fuiBaseType!, "ShowDebug", [NoPermissionText]);
            yield break;
        }
        Singleton.hotFixMgr.Invoke(Singleton.dataCenter!, "SetImageResult", [result]);
    }

    /// <summary>
    /// The rows [yStart, yStart + height) of the screen (counted from the bottom) as an opaque texture; rows outside
    /// the screen stay black. The engine's textures are RGBA, so the 24-bit capture is kept with full alpha.
    /// </summary>
    static Texture2D Strip(ScreenPixels screen, int yStart, int height)
    {
        height = Math.Max(1, height);
        int width = screen.Width, stride = width * 4;
        var rgba = new byte[stride * height];
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        // Texture rows are stored top first: its top row is screen row yStart + height - 1.
        for (int row = 0; row < height; row++)
        {
            int screenY = yStart + height - 1 - row;
            if ((uint)screenY >= (uint)screen.Height) continue;
            int source = (screen.Height - 1 - screenY) * stride;
            Buffer.BlockCopy(screen.Rgba, source, rgba, row * stride, stride);
        }
        var texture = new Texture2D(width, height, "capture");
        texture.SetPixelData(rgba);
        texture.Apply();
        return texture;
    }
}
