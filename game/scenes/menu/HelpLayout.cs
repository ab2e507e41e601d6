using P = Dipole.MenuPanelLayout;

namespace Dipole;

/// <summary>
/// Where the settings panel's three texts about the controls stand. In English, and in any language whose texts fit
/// them, the layout's own boxes; a language whose texts need more lines stacks them, each as tall as its lines, and
/// the panel (with the board) grows by what they need beyond its room, at most <see cref="P.MaxSettingsGrowth"/>, at
/// a smaller size where even that is too little.
/// </summary>
internal sealed record HelpLayout(float Font, UiPlace[] Places, float Growth)
{
    public static HelpLayout For(params string[] texts)
    {
        UiPlace[] own = [P.ControlsKeyboard, P.ControlsGamepad, P.ControlsTouch];
        var platform = Engine.Current?.Platform;
        if (platform == null || texts.Length != own.Length) return new(P.ControlsFont, own, 0);
        float width = P.ControlsKeyboard.Size.X;
        if (texts.Select((t, i) => Height(TextFitting.Lines(t, width, P.ControlsFont, platform), P.ControlsFont) <= own[i].Size.Y).All(f => f))
            return new(P.ControlsFont, own, 0);

        float room = P.ControlsTextTop - P.ControlsTextBottom, smallest = UiParts.SmallestFont(P.ControlsFont);
        for (float font = P.ControlsFont; ; font -= 1f)
        {
            float[] heights = [.. texts.Select(t => TextFitting.Lines(t, width, font, platform) * TextFitting.LineHeight * font)];
            float need = heights.Sum() + P.ControlsTextGap * (heights.Length - 1);
            if (need > room + P.MaxSettingsGrowth && font - 1f >= smallest) continue;
            var places = new UiPlace[own.Length];
            float y = P.ControlsTextTop;
            for (int i = 0; i < places.Length; i++)
            {
                places[i] = new UiPlace(UiAnchor.TopLeft, own[i].Position.X, y, width, heights[i]);
                y -= heights[i] + P.ControlsTextGap;
            }
            return new(font, places, Math.Clamp(need - room, 0f, P.MaxSettingsGrowth));
        }
    }

    /// <summary>How tall a block of <paramref name="lines"/> lines is, as the window draws it (the last line's own height only).</summary>
    private static float Height(int lines, float font) => font + (lines - 1) * TextFitting.LineHeight * font - TextFitting.Slack * font;
}
