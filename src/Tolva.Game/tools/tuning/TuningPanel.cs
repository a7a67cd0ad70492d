using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The "Tuning" scene file (the developer panel, over every screen) and its row template
/// "UI/TuningRow". The panel: a TUNE tab that shows or hides it, a dark sheet with the title, a
/// scrolling list of rows, and SAVE and LOAD. A row: the value's name, its number, and a wide
/// slider whose whole height takes the finger.
/// </summary>
public static class TuningPanel
{
    public const string Name = "Tuning";
    public const string RowTemplate = "UI/TuningRow";
    public const int SortOrder = 400;

    private static readonly Vector2 RowSize = new(940, 236);
    private const float TrackWidth = 860;

    public static void Register(EngineContext context)
    {
        context.World.Catalogue.Register(Name, Build);
        context.Resources.RegisterTemplate(RowTemplate, BuildRow);
    }

    private static void Build(LoadedScene scene)
    {
        var root = new SceneObject(Name);
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        root.AddComponent<RectTransform>().Stretch();
        var tuning = root.AddComponent<UITuning>();

        var sheet = ScreenKit.Panel(root, Slot.Top(190, 1020, 1560), ScreenStyle.Ink.WithAlpha(0.95f), ScreenStyle.PanelCorner, catchesTaps: true, name: "TunningPanel");
        ScreenKit.Label(sheet.SceneObject, Slot.Top(36, 900, 100), "TUNING", ScreenStyle.HeadingSize, ScreenStyle.Paper, name: "Title");

        var window = ScreenKit.Group(sheet.SceneObject, "Rows", Slot.Top(160, RowSize.X, 1160));
        var catcher = window.AddComponent<Image>();
        catcher.Color = Color.Clear;
        window.AddComponent<RectMask>();
        ScreenKit.Label(window, Slot.Top(40, RowSize.X, 70), "No values to tune", ScreenStyle.CaptionSize, ScreenStyle.Paper.WithAlpha(0.7f), name: "Empty");
        var list = new SceneObject("Content", window);
        var listRect = list.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(RowSize.X, 0));
        var layout = list.AddComponent<ListLayout>();
        layout.CellSize = new Vector2(0, RowSize.Y);
        layout.Spacing = new Vector2(0, 16);
        window.AddComponent<ScrollView>().Content = listRect;
        tuning.content = listRect;
        tuning.rowTemplate = EngineContext.Current.Resources.Load<Template>(RowTemplate);

        tuning.btnSave = ScreenKit.RoundButton(sheet.SceneObject, Slot.Bottom(50, 420, ScreenStyle.ButtonHeight, -230), "SAVE", ScreenStyle.Primary);
        tuning.btnSave.SceneObject.Name = "SaveButton";
        tuning.btnLoad = ScreenKit.RoundButton(sheet.SceneObject, Slot.Bottom(50, 420, ScreenStyle.ButtonHeight, 230), "LOAD", ScreenStyle.Secondary);
        tuning.btnLoad.SceneObject.Name = "LoadButton";
        sheet.SceneObject.SetActive(false);
        tuning.TunningPanel = sheet.SceneObject;

        // The tab stays above the sheet, so it can always put it away again.
        var tab = ScreenKit.Panel(root, new Slot(Vector2.Zero, new Vector2(24, 24), new Vector2(240, ScreenStyle.MinButton)), ScreenStyle.Secondary, ScreenStyle.MinButton / 2, catchesTaps: true, name: "TuneTab");
        ScreenKit.Label(tab.SceneObject, Slot.Center(0, 0, 200, 80), "TUNE", ScreenStyle.LabelSize, ScreenStyle.Paper, name: "Caption");
        tuning.toggleHide = tab.AddComponent<Toggle>();
    }

    private static SceneObject BuildRow()
    {
        var row = new SceneObject("Row");
        row.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0), Vector2.Zero, RowSize);
        var slider = row.AddComponent<UISlider>();
        ScreenKit.Fill(row, Color.FromHex("#2A2E5C"), name: "Plate").CornerRadius = 36;
        slider.txtName = ScreenKit.Label(row, new Slot(Vector2.Zero, new Vector2(40, 18), new Vector2(600, 70)), "", 46, ScreenStyle.Paper, TextAnchor.MiddleLeft, name: "Name");
        slider.txtNumb = ScreenKit.Label(row, new Slot(new Vector2(1, 0), new Vector2(-40, 18), new Vector2(260, 70)), "0", ScreenStyle.LabelSize, ScreenStyle.Primary, TextAnchor.MiddleRight, name: "Number");

        // The control is as tall as a button; the track drawn inside it is slim.
        var control = ScreenKit.Group(row, "Slider", Slot.Top(88, TrackWidth, ScreenStyle.MinButton));
        var hit = control.AddComponent<Image>();
        hit.Color = Color.Clear;
        slider.slider = control.AddComponent<Slider>();
        var track = ScreenKit.Panel(control, Slot.Center(0, 0, TrackWidth, 28), ScreenStyle.Neutral, 14, name: "Track");
        var fill = ScreenKit.Fill(track.SceneObject, ScreenStyle.Primary, name: "Fill");
        fill.CornerRadius = 14;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        slider.fill = fill;
        var knob = ScreenKit.Panel(control, new Slot(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(72)), ScreenStyle.Paper, 36, name: "Handle");
        slider.handle = knob.Rect;
        slider.handle.Pivot = new Vector2(0.5f);
        return row;
    }
}
