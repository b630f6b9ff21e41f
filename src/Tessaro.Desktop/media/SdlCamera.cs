/*
 * Open takes the first camera SDL lists, and the caller then polls TryRead, which turns a waiting
 * SDL frame into a managed RGBA copy stamped with the milliseconds since this object was made.
 * Both native surfaces are released before TryRead returns, so the frame it hands out does not
 * depend on them or on the camera staying open.
 */
using System.Runtime.InteropServices;
using SDL;
using Tessaro.Game.Platform.Call;
using Tessaro.Protocol.Realtime;
using static SDL.SDL3;

namespace Tessaro.Desktop.Media;

/// <summary>The first camera, asked for the call's picture size; frames converted to RGBA.</summary>
public sealed unsafe class SdlCamera : IVideoCapture
{
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private SDL_Camera* _camera;

    private SdlCamera(SDL_Camera* camera) => _camera = camera;

    public static SdlCamera? Open(Action<string> log)
    {
        using var cameras = SDL_GetCameras();
        if (cameras is null || cameras.Count == 0)
        {
            log("call: no camera");
            return null;
        }
        var spec = new SDL_CameraSpec
        {
            format = SDL_PixelFormat.SDL_PIXELFORMAT_UNKNOWN,
            width = CallMediaFormat.VideoWidth,
            height = CallMediaFormat.VideoHeight,
            framerate_numerator = 15,
            framerate_denominator = 1,
        };
        var camera = SDL_OpenCamera(cameras[0], &spec);
        // With no spec SDL chooses the mode itself, so pictures may differ from the call's size;
        // TryRead therefore takes width and height from each frame.
        if (camera == null) camera = SDL_OpenCamera(cameras[0], null);
        if (camera == null)
        {
            log($"call: the camera cannot be opened: {SDL_GetError()}");
            return null;
        }
        return new SdlCamera(camera);
    }

    public bool TryRead(out CallVideoFrame frame)
    {
        frame = null!;
        // Permission may still be pending after a successful open, so polls return false until it
        // is approved. The frame is null whenever the result is false.
        if (_camera == null || SDL_GetCameraPermissionState(_camera) != SDL_CameraPermissionState.SDL_CAMERA_PERMISSION_STATE_APPROVED) return false;
        ulong ts;
        var raw = SDL_AcquireCameraFrame(_camera, &ts);
        if (raw == null) return false;
        try
        {
            // ABGR8888 is R, G, B, A in memory on a little-endian machine.
            var rgba = SDL_ConvertSurface(raw, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
            if (rgba == null) return false;
            try
            {
                var w = rgba->w;
                var h = rgba->h;
                var pixels = new byte[w * h * 4];
                // Rows are copied one at a time because the pitch may exceed the w * 4 bytes of
                // pixels; the array is packed, so at width 320 row 2 starts at byte 2560.
                for (var y = 0; y < h; y++)
                    Marshal.Copy(rgba->pixels + y * rgba->pitch, pixels, y * w * 4, w * 4);
                frame = new CallVideoFrame(w, h, pixels, _clock.ElapsedMilliseconds);
                return true;
            }
            finally
            {
                SDL_DestroySurface(rgba);
            }
        }
        finally
        {
            // Each acquired frame goes back to SDL, even when conversion fails, because the camera
            // has a limited number of buffers to fill.
            SDL_ReleaseCameraFrame(_camera, raw);
        }
    }

    public void Dispose()
    {
        if (_camera == null) return;
        SDL_CloseCamera(_camera);
        _camera = null;
    }
}
