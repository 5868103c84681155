using Raylib_cs;

namespace TetherMaze.Desktop.Window;

/// <summary>Writes what the window shows as an opaque PNG.</summary>
internal static class Screenshot
{
    /// <summary>
    /// Ends the drawn frame, first saving it to <paramref name="path"/> when one is given (a run's last frame); the
    /// exit code when that failed, after saying why, else null.
    /// </summary>
    public static int? EndDrawing(string? path)
    {
        if (path is not null)
        {
            // Everything queued must reach the framebuffer before it is read.
            Rlgl.DrawRenderBatchActive();
            if (TrySave(path) is { } problem)
            {
                Raylib.EndDrawing();
                Console.Error.WriteLine($"Screenshot failed: {problem}");
                return ExitCodes.Failure;
            }
        }

        Raylib.EndDrawing();
        return null;
    }

    /// <summary>
    /// Reads the frame drawn so far (call before EndDrawing) and writes it to <paramref name="path"/>, whatever the
    /// file's extension. Returns null on success, else what went wrong.
    /// </summary>
    public static unsafe string? TrySave(string path)
    {
        string fullPath;
        try
        {
            fullPath = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(fullPath);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"cannot create the folder for '{path}': {failure.Message}";
        }

        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                return "the window's pixels could not be read";
            }

            // The framebuffer's alpha is whatever blending left there; a screenshot is opaque.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = (byte*)image.Data;
            for (long i = 3, end = 4L * image.Width * image.Height; i < end; i += 4)
            {
                pixels[i] = 255;
            }

            int size = 0;
            byte* png;
            fixed (byte* fileType = ".png\0"u8)
            {
                png = Raylib.ExportImageToMemory(image, (sbyte*)fileType, &size);
            }

            if (png == null || size <= 0)
            {
                return "the PNG could not be encoded";
            }

            try
            {
                File.WriteAllBytes(fullPath, new ReadOnlySpan<byte>(png, size));
            }
            catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
            {
                return $"cannot write '{path}': {failure.Message}";
            }
            finally
            {
                Raylib.MemFree(png);
            }

            return null;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
