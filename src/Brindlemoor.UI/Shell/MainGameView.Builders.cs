using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Shell;

// The builders make their objects through the screen's one factory, so an authored screen and a
// code-built one are made by the same calls.
public sealed partial class MainGameView
{
    private static readonly Color MercenaryProgressPanelColor = new(0.08f, 0.08f, 0.11f, 0.76f);
    private static readonly Color MercenaryProgressSkillColor = new(0.86f, 0.9f, 1f, 1f);
    private static readonly Color MercenaryProgressEquipmentColor = new(0.88f, 0.95f, 0.9f, 1f);

    /// <summary>The screen's factory, made on first use for builders that run before the view initialises.</summary>
    internal UiFactory Factory => _ui ??= new UiFactory(Font.Default);

    /// <summary>
    /// Another arrangement of the same entries: the mercenary's attribute, skill and equipment lines on
    /// a dark panel above the six entry buttons. The binding finds its objects by the same names.
    /// </summary>
    public RectTransform BuildMercenaryProgressPanel(RectTransform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var panel = Factory.CreatePanel(ShellNames.MercenaryProgressPanel, parent, MercenaryProgressPanelColor).Transform;
        Layout(panel.GameObject).PreferredHeight = 286f;
        var column = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(18, 18, 12, 12);
        column.Spacing = 8f;
        column.ChildControlWidth = column.ChildControlHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;

        AddLine(ShellNames.AttributeText, 25, FontStyle.Bold, Color.White, 64f);
        AddLine(ShellNames.SkillsText, 23, FontStyle.Normal, MercenaryProgressSkillColor, 36f);
        AddLine(ShellNames.EquipmentText, 23, FontStyle.Normal, MercenaryProgressEquipmentColor, 36f);
        BuildMainMenuEntries(panel);
        return panel;

        void AddLine(string name, int size, FontStyle style, Color color, float height)
        {
            var text = Factory.CreateText(name, panel, size, style, TextAnchor.MiddleLeft, color);
            Layout(text.GameObject).PreferredHeight = height;
        }

        static LayoutElement Layout(GameObject target) => target.GetComponent<LayoutElement>() ?? target.AddComponent<LayoutElement>();
    }
}
