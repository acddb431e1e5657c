/*
 * Turns a run of GUI calls into placed controls without the caller giving rectangles. A control
 * asks GetRect for its place and hands the rectangle to the matching GUI method, which draws it
 * and handles its input. GetRect, Space and FlexibleSpace take the next entry from GuiHost: while
 * it is recording they fill in size rules, and otherwise the entry is used as it stands. The same
 * calls therefore have to come in the same order in the recording pass and in the passes that read
 * it back. Areas, groups and scroll views nest, and each Begin call needs its own End call.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Controls placed by automatic layout: each control takes the next place of the current vertical or
/// horizontal group (the screen, an area or a window's content start vertical). Sizes come from the
/// content and style, or from options such as <see cref="Width"/> and <see cref="ExpandWidth"/>.
/// </summary>
public static class GUILayout
{
    // ---- options ------------------------------------------------------------------------------

    public static GUILayoutOption Width(float width) => new(GUILayoutOption.Kind.Width, width);
    public static GUILayoutOption Height(float height) => new(GUILayoutOption.Kind.Height, height);
    public static GUILayoutOption MinWidth(float minWidth) => new(GUILayoutOption.Kind.MinWidth, minWidth);
    public static GUILayoutOption MaxWidth(float maxWidth) => new(GUILayoutOption.Kind.MaxWidth, maxWidth);
    public static GUILayoutOption MinHeight(float minHeight) => new(GUILayoutOption.Kind.MinHeight, minHeight);
    public static GUILayoutOption MaxHeight(float maxHeight) => new(GUILayoutOption.Kind.MaxHeight, maxHeight);
    /// <summary>
    /// An option carries a single float, so the flag travels as 1 for true and 0 for false.
    /// </summary>
    public static GUILayoutOption ExpandWidth(bool expand) => new(GUILayoutOption.Kind.ExpandWidth, expand ? 1f : 0f);
    public static GUILayoutOption ExpandHeight(bool expand) => new(GUILayoutOption.Kind.ExpandHeight, expand ? 1f : 0f);

    // ---- areas and groups ---------------------------------------------------------------------

    /// <summary>Starts a fixed area: a group at the rectangle with its own vertical layout.</summary>
    public static void BeginArea(Rect screenRect)
    {
        // The new origin is the current one plus the area's position: with an origin of (10, 20),
        // an area at (100, 50) gets (110, 70).
        GuiHost.PushScope(new GuiHost.Scope { kind = GuiHost.ScopeKind.Area }, screenRect, GuiHost.Origin + screenRect.position);
        // The root starts at (0, 0) because the area's position is already part of the origin;
        // using screenRect here would count it twice.
        LayoutGroup root = GuiHost.BeginRoot(new Rect(0f, 0f, screenRect.width, screenRect.height));
        // The scope is pushed before its root exists, so the root is attached to it afterwards.
        GuiHost.SetTopScopeRoot(root);
    }

    public static void EndArea() => GuiHost.PopScope(GuiHost.ScopeKind.Area, out _);

    /// <summary>
    /// The first argument of BeginGroup is the direction, false for horizontal; a null style leaves
    /// the group without a background.
    /// </summary>
    public static void BeginHorizontal(params ReadOnlySpan<GUILayoutOption> options) => BeginGroup(false, null, options);
    public static void BeginHorizontal(GUIStyle? style, params ReadOnlySpan<GUILayoutOption> options) => BeginGroup(false, style, options);
    public static void EndHorizontal() => GuiHost.EndGroup();

    public static void BeginVertical(params ReadOnlySpan<GUILayoutOption> options) => BeginGroup(true, null, options);
    public static void BeginVertical(GUIStyle? style, params ReadOnlySpan<GUILayoutOption> options) => BeginGroup(true, style, options);
    public static void EndVertical() => GuiHost.EndGroup();

    private static void BeginGroup(bool vertical, GUIStyle? style, ReadOnlySpan<GUILayoutOption> options)
    {
        LayoutGroup g = GuiHost.BeginGroup(vertical, false, style, options);
        // The background is drawn as the group opens, ahead of the controls inside it, so that
        // they appear on top.
        if (style is not null && GuiHost.IsRepaint) GUI.DrawStyle(g.rect, style, null, false, false, false);
    }

    // ---- spaces -------------------------------------------------------------------------------

    /// <summary>A gap of fixed size along the current group.</summary>
    public static void Space(float pixels)
    {
        bool vertical = GuiHost.CurrentGroupIsVertical;
        LayoutEntry e = GuiHost.NextEntry(out bool recording);
        // The entry is taken even when not recording, so that the controls after the gap still
        // meet their own entries.
        if (!recording) return;
        // NaN and infinity become 0, as do negative sizes; the finite test is needed because Max
        // would pass NaN through.
        float p = float.IsFinite(pixels) ? MathF.Max(0f, pixels) : 0f;
        // Equal minimum and maximum pin the gap along the group's direction only; the other axis
        // keeps its defaults.
        if (vertical) e.minHeight = e.maxHeight = p;
        else e.minWidth = e.maxWidth = p;
    }

    /// <summary>A gap that takes the room left over in the current group.</summary>
    public static void FlexibleSpace()
    {
        bool vertical = GuiHost.CurrentGroupIsVertical;
        LayoutEntry e = GuiHost.NextEntry(out bool recording);
        if (!recording) return;
        if (vertical) e.stretchHeight = true;
        else e.stretchWidth = true;
    }

    // ---- controls -----------------------------------------------------------------------------

    public static void Label(string? text, params ReadOnlySpan<GUILayoutOption> options) => Label(text, GUI.skin.label, options);
    /// <summary>
    /// Null content is passed on as null text.
    /// </summary>
    public static void Label(GUIContent? content, params ReadOnlySpan<GUILayoutOption> options) => Label(content?.text, GUI.skin.label, options);
    public static void Label(GUIContent? content, GUIStyle? style, params ReadOnlySpan<GUILayoutOption> options) => Label(content?.text, style, options);

    public static void Label(string? text, GUIStyle? style, params ReadOnlySpan<GUILayoutOption> options)
    {
        style ??= GUI.skin.label;
        GUI.DoLabel(GetRect(text, style, 0f, options), text, style);
    }

    public static void Box(string? text, params ReadOnlySpan<GUILayoutOption> options) => Box(text, GUI.skin.box, options);

    public static void Box(string? text, GUIStyle? style, params ReadOnlySpan<GUILayoutOption> options)
    {
        style ??= GUI.skin.box;
        GUI.DoLabel(GetRect(text, style, 0f, options), text, style);
    }

    public static bool Button(string? text, params ReadOnlySpan<GUILayoutOption> options) => Button(text, GUI.skin.button, options);
    public static bool Button(GUIContent? content, params ReadOnlySpan<GUILayoutOption> options) => Button(content?.text, GUI.skin.button, options);
    public static bool Button(GUIContent? content, GUIStyle? style, params ReadOnlySpan<GUILayoutOption> options) => Button(content?.text, style, options);

    public static bool Button(string? text, GUIStyle? style, params ReadOnlySpan<GUILayoutOption> options)
    {
        style ??= GUI.skin.button;
        return GUI.DoButton(GetRect(text, style, 0f, options), text, style);
    }

    public static bool Toggle(bool value, string? text, params ReadOnlySpan<GUILayoutOption> options) => Toggle(value, text, GUI.skin.toggle, options);
    public static bool Toggle(bool value, GUIContent? content, params ReadOnlySpan<GUILayoutOption> options) => Toggle(value, content?.text, GUI.skin.toggle, options);

    public static bool Toggle(bool value, string? text, GUIStyle? style, params ReadOnlySpan<GUILayoutOption> options)
    {
        style ??= GUI.skin.toggle;
        // The box and a gap of 4 are added to the text's width: a box of 14 widens the entry by
        // 18.
        return GUI.DoToggle(GetRect(text, style, GUI.ToggleBoxSize(style) + 4f, options), value, text, style);
    }

    // ---- scroll views -------------------------------------------------------------------------

    /// <summary>Starts a scroll view that takes its place in the layout (stretching both ways by default); its content is laid out vertically inside.</summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, params ReadOnlySpan<GUILayoutOption> options)
        => BeginScrollView(scrollPosition, false, false, options);

    public static Vector2 BeginScrollView(Vector2 scrollPosition, bool alwaysShowHorizontal, bool alwaysShowVertical, params ReadOnlySpan<GUILayoutOption> options)
    {
        var g = (LayoutGroup)GuiHost.BeginGroup(true, true, GUI.skin.scrollView, options);
        Rect view = default;
        if (g is LayoutScrollGroup s)
        {
            s.alwaysHorizontal = alwaysShowHorizontal;
            s.alwaysVertical = alwaysShowVertical;
            // The view takes the content size held by the layout group, so the caller never states
            // it.
            view = new Rect(0f, 0f, s.contentWidth, s.contentHeight);
        }
        // The caller has to keep the returned position and pass it in on the next call, since
        // nothing here stores it.
        return GUI.BeginScrollView(g.rect, scrollPosition, view, alwaysShowHorizontal, alwaysShowVertical);
    }

    public static void EndScrollView()
    {
        // Closed in the reverse order of BeginScrollView, which opens the layout group first and
        // the GUI scroll view second.
        GUI.EndScrollView();
        GuiHost.EndGroup();
    }

    // ---- placement ----------------------------------------------------------------------------

    /// <summary>
    /// The rectangle of the next control: recorded with its size in the layout pass, read back in the
    /// others. <paramref name="extraWidth"/> is width the control adds before its text (a toggle's box).
    /// </summary>
    private static Rect GetRect(string? text, GUIStyle style, float extraWidth, ReadOnlySpan<GUILayoutOption> options)
    {
        LayoutEntry e = GuiHost.NextEntry(out bool recording);
        if (!recording) return e.rect;
        // For a wrapping style the minimum is horizontal padding plus one line height, capped at
        // the natural width: padding 4 and line height 17 give 21 for a text 200 wide. Other
        // styles get equal values.
        style.CalcMinMaxWidth(text, out float min, out float max);
        e.minWidth = min + extraWidth;
        e.maxWidth = max + extraWidth;
        // This is the height without wrapping; only the text's own line breaks count.
        e.minHeight = e.maxHeight = style.CalcSize(text).Y;
        // Wrapped height depends on the final width, which is unknown while recording, so the
        // text, style and extra width are kept with the entry. A fixed height makes this needless.
        if (style.wordWrap && style.fixedHeight <= 0f)
        {
            e.wrapStyle = style;
            e.wrapText = text;
            e.wrapExtraWidth = extraWidth;
        }
        e.margin = style.margin;
        e.stretchWidth = style.stretchWidth;
        e.stretchHeight = style.stretchHeight;
        // Applied after the style's values are in place, so that the caller's options act on top
        // of them.
        e.SetOptions(options);
        // A placeholder, since positions are not known until the recording is complete; callers
        // must not rely on it as the control's real place.
        return new Rect(0f, 0f, 1f, 1f);
    }
}
