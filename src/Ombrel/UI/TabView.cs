using System.Numerics;
using Engine;
using Engine.UI;

namespace Ombrel.UI;

using Sprite = Engine.Rendering.Sprite;

/// <summary>Raised when the tabs change: the current tab's index in the list and its object name.</summary>
public sealed class TabChangedEvent : UIEvent<int, string> { }

/// <summary>
/// A row of tabs made of toggles in one toggle group, so that one tab is on at a time. A tab is an image (its
/// off look) with a toggle and a child "SwitchOn" whose image is the on look.
/// </summary>
public class TabView : UIBehaviour
{
    public List<GameObject?> _tabs = new();
    public Transform? contents;
    [NonSerialized] private ToggleGroup? _toggleGroup;
    public TabChangedEvent onTabChanged = new();
    [NonSerialized] public int _curTabIdx = -1;
    public bool _destroyOnRemove = true;

    /// <summary>The listed tab that is on; none when there are no tabs or none is on.</summary>
    public GameObject? CurTab => _curTabIdx >= 0 && _curTabIdx < _tabs.Count && _tabs[_curTabIdx].IsAlive() ? _tabs[_curTabIdx] : null;

    private ToggleGroup? Group => _toggleGroup.IsAlive() ? _toggleGroup : _toggleGroup = GetComponent<ToggleGroup>();

    public override void Start()
    {
        _toggleGroup = GetComponent<ToggleGroup>();
        // Tabs set up in the scene report to this view like the ones made from code.
        foreach (GameObject? tab in _tabs)
        {
            Toggle? t = tab.IsAlive() ? tab!.GetComponent<Toggle>() : null;
            if (t is null) continue;
            t.onValueChanged.RemoveListener(OnValueChanged);
            t.onValueChanged.AddListener(OnValueChanged);
        }
        RefreshTabs();
    }

    /// <summary>Makes a tab named <paramref name="name"/> with its off and on sprites, under the contents, and lists it.</summary>
    public GameObject AddTab(string name, Sprite? switchOff, Sprite? switchOn)
    {
        GameObject tab = MakeTab(name, switchOff, switchOn);
        var rt = (RectTransform)tab.transform;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = Vector2.Zero;
        rt.offsetMax = Vector2.One;
        _tabs.Add(tab);
        return tab;
    }

    private GameObject MakeTab(string name, Sprite? off, Sprite? on)
    {
        var tab = new GameObject(name, typeof(RectTransform));
        Image offImage = tab.AddComponent<Image>();
        offImage.sprite = off;
        Toggle toggle = tab.AddComponent<Toggle>();
        var onGo = new GameObject("SwitchOn", typeof(RectTransform));
        onGo.transform.SetParent(tab.transform, false);
        Image onImage = onGo.AddComponent<Image>();
        onImage.sprite = on;
        toggle.targetGraphic = offImage;
        toggle.graphic = onImage;
        toggle.group = Group;
        toggle.onValueChanged.AddListener(OnValueChanged);
        if (contents.IsAlive()) tab.transform.SetParent(contents, true);
        return tab;
    }

    public GameObject? GetTab(string name)
    {
        foreach (GameObject? t in _tabs)
            if (t.IsAlive() && t!.name == name) return t;
        return null;
    }

    /// <summary>Takes a tab out, detaches it and (by default) destroys it at once; a tab that was not listed is treated the same.</summary>
    public void RemoveTab(GameObject? tab)
    {
        if (tab is null) return;
        _tabs.Remove(tab);
        if (tab.IsAlive())
        {
            tab.transform.SetParent(null, true);
            if (_destroyOnRemove) DestroyImmediate(tab);
        }
        RefreshTabs();
    }

    /// <summary>The index of the first listed tab whose toggle is on, or −1.</summary>
    public void RefreshTabs()
    {
        _curTabIdx = -1;
        for (int i = 0; i < _tabs.Count; i++)
        {
            GameObject? t = _tabs[i];
            if (!t.IsAlive()) continue;
            Toggle? toggle = t!.GetComponent<Toggle>();
            if (toggle is not null && toggle.isOn) { _curTabIdx = i; return; }
        }
    }

    /// <summary>Rebuilds the contents from the list as edited by hand; an entry repeating the one before it becomes a new tab.</summary>
    public void InitTabsOnInspetor()
    {
        if (!isActiveAndEnabled || !contents.IsAlive()) return;
        contents!.DetachChildren();
        for (int i = 0; i < _tabs.Count; i++)
        {
            GameObject? t = _tabs[i];
            if (t.IsAlive() && (i == 0 || !ReferenceEquals(t, _tabs[i - 1])))
                t!.transform.SetParent(contents, true);
            else
                _tabs[i] = CreateTabOnInspector();
        }
    }

    private GameObject CreateTabOnInspector()
    {
        GameObject tab = MakeTab("New Tab", null, null);
        var on = (RectTransform)tab.transform.Find("SwitchOn")!;
        on.pivot = new Vector2(0.5f, 0.5f);
        on.anchorMin = Vector2.Zero;
        on.anchorMax = Vector2.One;
        on.offsetMin = Vector2.Zero;
        on.offsetMax = Vector2.One;
        return tab;
    }

    private void OnValueChanged(bool on)
    {
        if (on) RefreshTabs();
        if (_curTabIdx >= 0 && CurTab is { } cur) OnTabChanged(_curTabIdx, cur.name);
    }

    private void OnTabChanged(int idx, string name) => onTabChanged?.Invoke(idx, name);
}
