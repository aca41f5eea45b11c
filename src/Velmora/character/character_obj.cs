using System.Collections;
using Engine.Core;
using Engine.Graphics3D;
using Engine.Scene;
using Velmora.framework.core;

namespace Velmora.character;

/// <summary>What a selectable model is before it is shown: its file, picture and costume and head types.</summary>
public sealed class CharacterModelAsset
{
    public required string file { get; init; }
    public Picture? icon { get; init; }
    public string s_type_costumes { get; init; } = "";
    public string s_type_head { get; init; } = "";
    public bool is_materials_1 { get; init; } = true;
    public bool is_materials_2 { get; init; }
}

/// <summary>
/// The live character model: a model instance in the 3D scene with its animation controller set
/// up (states from the model's clips, layer 1 for speaking, a trigger per facial expression),
/// and the costume and head surfaces that textures go on.
/// </summary>
public sealed class character_obj : Component
{
    public const string StateRun = "Run";
    public static readonly string[] SpeakMask = { "Neck", "Head", "Chest" };

    public Picture? icon;
    public bool is_materials_1 = true;
    public bool is_materials_2;
    /// <summary>The costume surface: material index of the "Costume" mesh (-1 when the model has none).</summary>
    public int skinned_costumes = -1;
    public int skinned_costumes2 = -1;
    public int skinned_head = -1;
    public string s_type_costumes = "";
    public string s_type_head = "";

    public CharacterModelAsset asset = null!;
    public required CharacterLibrary library { get; init; }
    public required Scene3D scene { get; init; }
    public required Tamsel tamsel { get; init; }
    public ModelInstance? instance { get; private set; }
    private bool _visible = true;

    /// <summary>Whether the model shows; a model already in the scene follows at once, not a frame later.</summary>
    public bool visible
    {
        get => _visible;
        set { _visible = value; if (instance != null) instance.Visible = value && (Node?.ActiveInHierarchy ?? true); }
    }
    public string[] face_triggers = Array.Empty<string>();

    // what was asked for before the model file finished loading
    private Picture? _pendingCostume, _pendingHead;
    private readonly List<Action<ModelInstance>> _pending = new();
    private bool _failed;

    public bool is_ready => instance != null;

    public void Configure(CharacterModelAsset a)
    {
        asset = a; icon = a.icon; s_type_costumes = a.s_type_costumes; s_type_head = a.s_type_head;
        is_materials_1 = a.is_materials_1; is_materials_2 = a.is_materials_2;
        TryCreate();
    }

    protected override void Update(float deltaTime)
    {
        if (instance != null) instance.Visible = visible && Node.ActiveInHierarchy;
    }

    private bool _waiting;

    private void TryCreate()
    {
        if (instance != null || _failed || asset is null) return;
        var data = library.Get(asset.file);
        if (data is null)
        {
            if (library.Error(asset.file) is { } err) { _failed = true; tamsel.log("Character model " + asset.file + " could not be loaded: " + err); }
            else if (!_waiting)
            {
                _waiting = true;
                tamsel.engine.Routines.Start(WaitForModel(asset), Node, "character model " + asset.file);
            }
            return;
        }
        var inst = new ModelInstance(data, asset.file.GetHashCode(), library.Workers);
        skinned_costumes = inst.MaterialIndex("Costume");
        skinned_head = inst.MaterialIndex("Head");
        var a = inst.Animator;
        a.DefaultState = a.HasState("idle_1") ? "idle_1" : null;
        var speak = a.Layer(1);
        speak.Additive = true;
        speak.Mask = SpeakMask.Select(data.Skeleton.IndexOf).Where(i => i >= 0).ToHashSet();
        if (inst.Face is { } face)
            for (int i = 0; i < face_triggers.Length; i++)
            {
                int index = i;
                a.AddTrigger(face_triggers[i], () => face.SetExpression(index));
            }
        if (a.DefaultState != null) a.Play(a.DefaultState, 0, 0);
        instance = inst;
        inst.Visible = visible && (Node?.ActiveInHierarchy ?? true); // made after this frame's update, which would have set it
        scene.Models.Add(inst);
        if (_pendingCostume != null) set_skinned_costumes(_pendingCostume);
        if (_pendingHead != null) set_skinned_head(_pendingHead);
        foreach (var p in _pending) p(inst);
        _pending.Clear();
    }

    // the file loads on a worker at start; the model is made on the main thread once it is in
    private IEnumerator WaitForModel(CharacterModelAsset a)
    {
        var load = WorkerJob<ModelData>.Of(tamsel.engine.MainThread, library.Load(a.file));
        yield return load;
        _waiting = false;
        if (!load.Succeeded && asset == a) { _failed = true; tamsel.log("Character model " + a.file + " could not be loaded: " + load.Error); yield break; }
        TryCreate();
    }

    /// <summary>Runs an action on the model now, or once it has loaded.</summary>
    public void With(Action<ModelInstance> act)
    {
        if (instance != null) act(instance);
        else _pending.Add(act);
    }

    public void set_skinned_costumes(Picture data_img)
    {
        if (instance is null) { _pendingCostume = data_img; return; }
        if (is_materials_1 && skinned_costumes >= 0) instance.SetTexture(skinned_costumes, data_img);
        if (is_materials_2 && skinned_costumes >= 0 && instance.MaterialCount > skinned_costumes + 1) instance.SetTexture(skinned_costumes + 1, data_img);
        if (skinned_costumes2 >= 0) instance.SetTexture(skinned_costumes2, data_img);
    }

    public void set_skinned_head(Picture data_img)
    {
        if (instance is null) { _pendingHead = data_img; return; }
        if (skinned_head >= 0) instance.SetTexture(skinned_head, data_img);
    }

    public Picture? current_costume => instance is { } i && skinned_costumes >= 0 ? i.BaseTextureOf(skinned_costumes) : _pendingCostume;
    public Picture? current_head => instance is { } i && skinned_head >= 0 ? i.BaseTextureOf(skinned_head) : _pendingHead;

    /// <summary>Animation events of the model may call this; it does nothing.</summary>
    public void OnCallMusicPlay() { }

    protected override void OnDestroyed()
    {
        if (instance != null) scene.Models.Remove(instance);
        instance = null;
    }
}
