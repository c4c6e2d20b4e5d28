using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Battle;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Audio;

namespace Brindlemoor.Desktop.Views;

/// <summary>
/// The "按钮布局" entry of <c>--view arena</c>, standing in for the settings popup's until that lands:
/// it opens the control layout editor, whose "保存" then takes its place.
/// </summary>
internal static class ArenaLayoutEntry
{
    public const string ButtonName = "按钮布局";

    public static void Add(RectTransform root, UiFactory ui, TopDownBattleSceneView view)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(view);
        var button = ui.CreateButton(ButtonName, root, ButtonName, Color.FromHex("#E9B949"), null, out var label);
        var rt = button.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0f, 1f);
        rt.AnchoredPosition = new Vector2(24f, -200f);
        rt.SizeDelta = new Vector2(200f, 84f);
        label.FontSize = 32;
        label.Color = Color.FromHex("#3A2418");
        button.OnClick.AddListener(() =>
        {
            if (!view.BeginControlLayoutEditing(rt))
            {
                BrindlemoorAudio.PlayError();
                return;
            }

            // Tests find the controls where the editor shows them, by their layout ids.
            foreach (var control in view.EditableControls)
            {
                ViewTargets.Mark(control.Rect, "Edit:" + control.Id);
            }

            if (view.ControlLayoutSaveButton is { } save)
            {
                ViewTargets.Mark(save.Transform, "Edit:save");
            }

            ViewTargets.Report(root.Root.GameObject, World.Current.Screen.Height);
        });
        ViewTargets.Mark(rt, "LayoutButton");
    }
}
