using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.UI.Battle;

/// <summary>The battle actor template the art catalog names for every skeleton: one skeleton graphic standing on its pivot.</summary>
public static class BattleActorTemplate
{
    public const string ResourcePath = "Brindlemoor/Battle/BattleActor";

    /// <summary>Registers the template with the world's resources; run once at start-up, before the catalog loads.</summary>
    public static void Register(ResourceStore resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        resources.RegisterTemplate(ResourcePath, static () =>
        {
            var template = GameObject.CreateTemplate(BattleNames.ActorTemplate, typeof(SkeletonGraphic));
            var rt = template.Transform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0f);
            rt.Pivot = new Vector2(0.5f, 0f);
            rt.SizeDelta = new Vector2(100f, 100f);
            template.GetComponent<SkeletonGraphic>()!.RaycastTarget = false;
            return template;
        });
    }
}
