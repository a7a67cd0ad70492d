using System.Globalization;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// A developer overlay for adjusting numeric values at run time with sliders, and for keeping the
/// chosen values across runs in the preference store. Code registers each value with
/// <see cref="AddNewTunningOption"/>; the panel itself knows no value.
/// </summary>
public sealed class UITuning : Component
{
    public const string KeyPrefix = "tunning_";

    [Authored] public Toggle? toggleHide;
    [Authored] public Button? btnSave;
    [Authored] public Button? btnLoad;
    [Authored] public SceneObject? TunningPanel;
    /// <summary>A row: an object carrying a <see cref="UISlider"/>.</summary>
    [Authored] public Template? rowTemplate;
    [Authored] public RectTransform? content;

    public readonly Dictionary<string, UISlider> dictUISlider = new();
    public readonly List<string> listKey = new();

    protected override void OnCreated()
    {
        toggleHide!.ValueChanged += OnValueChanged;
        btnSave!.Clicked += Save;
        btnLoad!.Clicked += Load;
        toggleHide.IsOn = false;
        Load();
    }

    public void AddNewTunningOption(string id, float value, float min, float max, Action<float>? onValueChanged)
    {
        if (dictUISlider.ContainsKey(id))
        {
            Context.Log.Error(string.Format(CultureInfo.InvariantCulture, "Already added this key: {0}", id));
            return;
        }
        var row = rowTemplate!.Instantiate(content!.Transform);
        row.Name = id;
        row.Transform.LocalScale = System.Numerics.Vector3.One;
        var slider = row.GetComponent<UISlider>() ?? throw new InvalidOperationException($"The row template '{rowTemplate.Name}' has no UISlider.");
        slider.Init(id, value, min, max, onValueChanged);
        listKey.Add(id);
        dictUISlider[id] = slider;
    }

    public void Save()
    {
        var store = Context.Preferences;
        foreach (var id in listKey)
        {
            float value = dictUISlider[id].value;
            store.SetFloat(KeyPrefix + id, value);
            Context.Log.Info(string.Format(CultureInfo.InvariantCulture, "Save {0} = {1}", id, value));
        }
    }

    public void Load()
    {
        var store = Context.Preferences;
        foreach (var id in listKey)
        {
            if (store.HasKey(KeyPrefix + id))
            {
                var row = dictUISlider[id];
                row.SetValue(store.GetFloat(KeyPrefix + id));
                Context.Log.Info(string.Format(CultureInfo.InvariantCulture, "Load {0} = {1}", id, row.value));
            }
            else Context.Log.Info(string.Format(CultureInfo.InvariantCulture, "Doesn't has key {0}", id));
        }
    }

    public void OnValueChanged(bool isOn) => TunningPanel!.SetActive(isOn);
}
