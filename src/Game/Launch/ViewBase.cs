using System.Numerics;
using Engine.Assets;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// A screen that works before the scripts run, built from a template under "ui/panel/". Opening loads the
/// template on first use (asynchronously unless the view says otherwise) and shows the view stretched over the
/// main interface canvas; closing parks it under the cache root, ready to open again without loading. Main thread only.
/// </summary>
public abstract class ViewBase : Behaviour
{
    public enum LoadState
    {
        NONE = 0,
        LOADING = 1,
        LOADED = 2,
    }

    protected string m_panel = string.Empty;
    protected LoadState m_state;
    protected bool m_open;
    protected bool m_needOpen;
    protected readonly Dictionary<string, object> m_widgets = new(StringComparer.Ordinal);

    // Whether a load handed this view a template, whose reference Dispose gives back; set once the view is disposed.
    private bool m_holdsTemplate;
    private bool m_disposed;

    public bool IsOpen => m_open;

    public LoadState State => m_state;

    /// <summary>The template's asset path: "ui/panel/{panel}" and the template extension.</summary>
    public string TemplatePath => $"ui/panel/{m_panel}{TemplateAsset.FileExtension}";

    public virtual bool UseAysncLoad => true;

    protected virtual void DoLoaded()
    {
    }

    protected virtual void DoOpen()
    {
    }

    protected virtual void DoClose()
    {
    }

    public virtual void Load()
    {
        m_state = LoadState.LOADING;
        LoadModule? loader = LoadModule.Instance;
        if (loader is null)
            OnTemplateLoaded(null);
        else
            loader.LoadAsset<TemplateAsset>(TemplatePath, OnTemplateLoaded, UseAysncLoad, LoadPriority.NORMAL);
    }

    public virtual void Open()
    {
        if (m_open)
            return;
        switch (m_state)
        {
            case LoadState.LOADED:
                AddViewInner();
                StretchOverParent(RectTransform.Of(Node));
                m_open = true;
                DoOpen();
                break;
            case LoadState.LOADING:
                m_needOpen = true;
                break;
            default:
                m_needOpen = true;
                Load();
                break;
        }
    }

    public virtual void Close()
    {
        m_needOpen = false;
        if (m_state != LoadState.LOADED)
            return;
        m_open = false;
        RemoveViewInner();
        DoClose();
    }

    public virtual void AddViewInner() => UIModule.Instance?.AddViewInner(this, null);

    public virtual void RemoveViewInner() => UIModule.Instance?.RemoveViewInner(this);

    /// <summary>Destroys the view's node and gives back the template reference a load gave it.</summary>
    public virtual void Dispose()
    {
        m_disposed = true;
        m_open = false;
        m_needOpen = false;
        if (IsAlive(Node))
            Destroy(Node);
        if (m_holdsTemplate)
        {
            m_holdsTemplate = false;
            LoadModule.Instance?.UnloadAsset(TemplatePath, false);
        }
    }

    public void SetViewInfo(ViewInfo info) => m_panel = info.PaneName;

    public void SetParent(Node parent) => Transform.SetParent(parent.Transform, worldPositionStays: false);

    /// <summary>The template's widget listed under <paramref name="name"/> when it is a <typeparamref name="T"/>, else null.</summary>
    public T? GetWidget<T>(string name) where T : class => m_widgets.GetValueOrDefault(name) as T;

    private void OnTemplateLoaded(TemplateAsset? template)
    {
        if (m_disposed)
        {
            // The view went away while its template was on its way: nothing is made and the reference goes back.
            if (template is not null)
                LoadModule.Instance?.UnloadAsset(TemplatePath, false);
            return;
        }
        if (template is not null && Instantiate(template) is { } instance)
        {
            m_holdsTemplate = true;
            CollectWidgets(instance);
            instance.Transform.SetParent(Transform, worldPositionStays: false);
            m_state = LoadState.LOADED;
            DoLoaded();
            if (m_needOpen)
            {
                m_needOpen = false;
                Open();
            }
        }
        else if (template is not null)
        {
            LoadModule.Instance?.UnloadAsset(TemplatePath, false);
        }
        // Nothing arrived: the next Open tries again.
        if (m_state == LoadState.LOADING)
            m_state = LoadState.NONE;
    }

    private Node? Instantiate(TemplateAsset template)
    {
        try
        {
            return template.Instantiate();
        }
        catch (Exception e)
        {
            Debuger.LogError($"View template {TemplatePath} could not be instantiated: {e.Message}");
            return null;
        }
    }

    private void CollectWidgets(Node instance)
    {
        m_widgets.Clear();
        if (instance.GetBehaviour<UIHierarchy>() is not { } hierarchy)
            return;
        foreach (UIHierarchy.ItemInfo item in hierarchy.widgets)
        {
            if (item.item is not null)
                m_widgets[item.name] = item.item;
        }
    }

    private static void StretchOverParent(RectTransform rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = Vector2.Zero;
        rect.Transform.LocalPosition = Vector3.Zero;
        rect.Transform.LocalScale = Vector3.One;
    }
}
