namespace Tessera.Engine.Desktop;

/// <summary>A window's place on the desktop: position and size of its client area, and its state.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Maximised, bool FullScreen)
{
    public const int MinWidth = 360;
    public const int MinHeight = 640;
    /// <summary>The default window is at most this share of the work area's height.</summary>
    public const float MaxShareOfWorkHeight = 0.9f;

    private const string KeyX = "window.x", KeyY = "window.y", KeyWidth = "window.width", KeyHeight = "window.height";
    private const string KeyMaximised = "window.maximised", KeyFullScreen = "window.fullscreen";

    /// <summary>
    /// The first window: the preferred size (portrait) scaled down to fit the work area, never below the minimum,
    /// centred in the work area.
    /// </summary>
    public static WindowPlacement Default(int preferredWidth, int preferredHeight, Rect workArea)
    {
        var h = (float)preferredHeight;
        var w = (float)preferredWidth;
        var maxH = workArea.Height * MaxShareOfWorkHeight;
        if (workArea.Height > 0 && h > maxH) { w *= maxH / h; h = maxH; }
        var width = Math.Max(MinWidth, (int)MathF.Round(w));
        var height = Math.Max(MinHeight, (int)MathF.Round(h));
        return new WindowPlacement(workArea.X + (workArea.Width - width) / 2, workArea.Y + (workArea.Height - height) / 2,
            width, height, false, false);
    }

    /// <summary>
    /// A remembered placement made safe for the present desktop: at least the minimum size, no larger than the work
    /// area, and with its title bar inside the work area (a monitor since unplugged must not hide the window).
    /// </summary>
    public WindowPlacement FitTo(Rect workArea)
    {
        var width = Math.Max(MinWidth, workArea.Width > 0 ? Math.Min(Width, workArea.Width) : Width);
        var height = Math.Max(MinHeight, workArea.Height > 0 ? Math.Min(Height, workArea.Height) : Height);
        int x = X, y = Y;
        if (workArea.Width > 0 && workArea.Height > 0)
        {
            x = Math.Clamp(x, workArea.X, Math.Max(workArea.X, workArea.X + workArea.Width - width));
            y = Math.Clamp(y, workArea.Y, Math.Max(workArea.Y, workArea.Y + workArea.Height - height));
        }
        return this with { X = x, Y = y, Width = width, Height = height };
    }

    /// <summary>The placement remembered in the preference store, or null when none was stored.</summary>
    public static WindowPlacement? Load()
    {
        if (!PreferenceStore.HasKey(KeyWidth) || !PreferenceStore.HasKey(KeyHeight)) return null;
        var w = PreferenceStore.GetInt(KeyWidth);
        var h = PreferenceStore.GetInt(KeyHeight);
        if (w <= 0 || h <= 0) return null;
        return new WindowPlacement(PreferenceStore.GetInt(KeyX), PreferenceStore.GetInt(KeyY), w, h,
            PreferenceStore.GetBool(KeyMaximised), PreferenceStore.GetBool(KeyFullScreen));
    }

    public void Save()
    {
        PreferenceStore.SetInt(KeyX, X);
        PreferenceStore.SetInt(KeyY, Y);
        PreferenceStore.SetInt(KeyWidth, Width);
        PreferenceStore.SetInt(KeyHeight, Height);
        PreferenceStore.SetBool(KeyMaximised, Maximised);
        PreferenceStore.SetBool(KeyFullScreen, FullScreen);
    }
}

/// <summary>A rectangle in desktop pixels (origin top-left).</summary>
public readonly record struct Rect(int X, int Y, int Width, int Height);
