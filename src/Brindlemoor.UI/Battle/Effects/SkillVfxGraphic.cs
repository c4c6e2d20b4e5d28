using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.UI.Battle.Effects;

/// <summary>
/// One skill effect drawn procedurally, for a skill without frames: a mesh over the whole battlefield
/// layer, rebuilt every frame from its profile's style as it ages, until its duration has passed.
/// Every skill graphic shares one additive material so that effects batch together.
/// </summary>
public sealed class SkillVfxGraphic : MaskableGraphic
{
    public const string AdditiveShaderName = BattleShaders.SkillVfxAdditive;
    public const string SharedMaterialName = "Runtime Skill VFX Additive";
    public const float SharedGlowStrength = 1.65f;

    private static Material? _sharedAdditiveMaterial;

    private readonly List<Vector2> _targets = new(8);
    private readonly SkillVfxMesh _builder = new();
    private SkillVfxProfile? _profile;
    private SkillVfxProfile? _runtimeScaledProfile;
    private SkillVfxProfile? _scaledFrom;
    private float _scaledBy;
    private Vector2 _start;
    private Vector2 _end;
    private float _age;
    private int _seed;

    public bool IsComplete { get; private set; }

    /// <summary>The profile in use: the authored one, or this graphic's scaled copy.</summary>
    public SkillVfxProfile? Profile => _profile;

    public float Age => _age;

    public int Seed => _seed;

    public bool UsesAdditiveSkillShader => string.Equals(BattleShaders.NameOf(Material), AdditiveShaderName, StringComparison.Ordinal);

    /// <summary>
    /// Starts the effect from age 0 between <paramref name="start"/> and <paramref name="end"/> (this
    /// graphic's local space). A visual scale away from 1 draws a private copy of the profile with its
    /// size and line width scaled; its duration stays as authored.
    /// </summary>
    public void Configure(SkillVfxProfile? profile, Vector2 start, Vector2 end, IReadOnlyList<Vector2>? targets, int sequence, float visualScale)
    {
        ApplySkillMaterial();
        _profile = profile;
        visualScale = float.IsNaN(visualScale) ? 1f : MathF.Max(0.05f, visualScale);
        if (profile is null || MathF.Abs(visualScale - 1f) <= 0.001f)
        {
            ReleaseRuntimeScaledProfile();
        }
        else
        {
            // A kept graphic casting the same skill at the same scale again keeps its copy.
            if (_runtimeScaledProfile is null || !ReferenceEquals(_scaledFrom, profile) || _scaledBy != visualScale)
            {
                _runtimeScaledProfile = profile.Clone();
                _runtimeScaledProfile.Size = MathF.Max(4f, visualScale * profile.Size);
                _runtimeScaledProfile.LineWidth = MathF.Max(1f, visualScale * profile.LineWidth);
                _scaledFrom = profile;
                _scaledBy = visualScale;
            }

            _profile = _runtimeScaledProfile;
        }

        _start = start;
        _end = end;
        _age = 0f;
        IsComplete = false;
        _seed = unchecked(sequence * 7919);
        RaycastTarget = false;
        Color = Color.White;
        _targets.Clear();
        if (targets is not null)
        {
            for (var i = 0; i < targets.Count; i++)
            {
                _targets.Add(targets[i]);
            }
        }

        SetVerticesDirty();
    }

    /// <summary>Ages the effect by <paramref name="deltaTime"/> scaled seconds.</summary>
    public void Advance(float deltaTime)
    {
        if (_profile is null || IsComplete)
        {
            return;
        }

        _age += float.IsNaN(deltaTime) ? 0f : deltaTime;
        IsComplete = _age >= MathF.Max(0.05f, _profile.Duration);
        SetVerticesDirty();
    }

    /// <summary>Gives this graphic the shared additive material, made on first use.</summary>
    public void ApplySkillMaterial()
    {
        _sharedAdditiveMaterial ??= BattleShaders.Create(AdditiveShaderName, SharedMaterialName) is { } made
            ? WithGlow(made)
            : null;
        if (_sharedAdditiveMaterial is not null && !ReferenceEquals(Material, _sharedAdditiveMaterial))
        {
            Material = _sharedAdditiveMaterial;
        }
    }

    public void ReleaseRuntimeScaledProfile()
    {
        _runtimeScaledProfile = null;
        _scaledFrom = null;
    }

    protected override void Awake() => ApplySkillMaterial();

    protected override void OnEnable()
    {
        ApplySkillMaterial();
        base.OnEnable();
    }

    protected override void OnDestroy() => ReleaseRuntimeScaledProfile();

    protected override void Update() => Advance(GameObject.World.Time.DeltaTime);

    protected override void OnPopulateMesh(MeshBuilder mesh) => _builder.Populate(mesh, _profile, _start, _end, _targets, _seed, _age);

    private static Material WithGlow(Material material)
    {
        material.GlowStrength = SharedGlowStrength;
        return material;
    }
}
