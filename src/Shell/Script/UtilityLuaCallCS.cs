using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.UI;
using LuaBinding;
using Shell.Core;
using Shell.Resources;

namespace Shell.Script;

/// <summary>Small helpers that do in one crossing of the binding what a script would otherwise do in several.</summary>
/// <remarks>
/// Main thread only. "Absent" is null or destroyed (the binding hands destroyed objects in as null). Operations that
/// test their object do nothing on an absent one (or answer their default); the others let the failure reach the
/// calling script as a Lua error. The extension methods are also methods of their first argument's type in Lua
/// (<c>tf:SetActive(false)</c>, <c>go:GoFindChild("a/b")</c>).
/// </remarks>
[LuaExport("Util.UtilityLuaCallCS")]
public static class UtilityLuaCallCS
{
    // ---- placement ----

    public static void GoSetLocalPositionFloat(GameObject? go, float x = 0, float y = 0, float z = 0)
    {
        if (Alive(go)) go!.Transform.LocalPosition = new Vector3(x, y, z);
    }

    public static void GoSetLocalPositionV3(GameObject? go, Vector3 pos)
    {
        if (Alive(go)) go!.Transform.LocalPosition = pos;
    }

    public static void TfSetLocalPositionFloat(Transform? tf, float x = 0, float y = 0, float z = 0)
    {
        if (Alive(tf)) tf!.LocalPosition = new Vector3(x, y, z);
    }

    public static void TfSetLocalPositionV3(Transform? tf, Vector3 pos)
    {
        if (Alive(tf)) tf!.LocalPosition = pos;
    }

    public static void GoSetPositionFloat(GameObject? go, float x = 0, float y = 0, float z = 0)
    {
        if (Alive(go)) go!.Transform.Position = new Vector3(x, y, z);
    }

    public static void GoSetPositionV3(GameObject? go, Vector3 pos)
    {
        if (Alive(go)) go!.Transform.Position = pos;
    }

    public static void TfSetPositionFloat(Transform? tf, float x = 0, float y = 0, float z = 0)
    {
        if (Alive(tf)) tf!.Position = new Vector3(x, y, z);
    }

    public static void TfSetPositionV3(Transform? tf, Vector3 pos)
    {
        if (Alive(tf)) tf!.Position = pos;
    }

    public static void GoSetLocalScaleFloat(GameObject? go, float x = 1, float y = 1, float z = 1)
    {
        if (Alive(go)) go!.Transform.LocalScale = new Vector3(x, y, z);
    }

    public static void GoSetLocalScaleV3(GameObject? go, Vector3 scale)
    {
        if (Alive(go)) go!.Transform.LocalScale = scale;
    }

    public static void TfSetLocalScaleFloat(Transform? tf, float x = 1, float y = 1, float z = 1)
    {
        if (Alive(tf)) tf!.LocalScale = new Vector3(x, y, z);
    }

    public static void TfSetLocalScaleV3(Transform? tf, Vector3 scale)
    {
        if (Alive(tf)) tf!.LocalScale = scale;
    }

    public static void GoSetLocalRotateFloat(GameObject? go, float x = 0, float y = 0, float z = 0)
    {
        if (Alive(go)) go!.Transform.LocalRotation = TemplateAsset.EulerDegrees(x, y, z);
    }

    public static void GoSetLocalRotateV3(GameObject? go, Vector3 rotate)
    {
        if (Alive(go)) go!.Transform.LocalRotation = TemplateAsset.EulerDegrees(rotate.X, rotate.Y, rotate.Z);
    }

    public static void TfSetLocalRotateFloat(Transform? tf, float x = 0, float y = 0, float z = 0)
    {
        if (Alive(tf)) tf!.LocalRotation = TemplateAsset.EulerDegrees(x, y, z);
    }

    public static void TfSetLocalRotateV3(Transform? tf, Vector3 rotate)
    {
        if (Alive(tf)) tf!.LocalRotation = TemplateAsset.EulerDegrees(rotate.X, rotate.Y, rotate.Z);
    }

    public static void GoSetLocalPositionZ(GameObject? go, float z = 0)
    {
        if (!Alive(go)) return;
        var p = go!.Transform.LocalPosition;
        go.Transform.LocalPosition = p with { Z = z };
    }

    public static void GoSetForwardFloat(GameObject? go, float x, float y, float z)
    {
        if (Alive(go)) go!.Transform.Forward = new Vector3(x, y, z);
    }

    public static void TfSetForwardFloat(Transform? tf, float x, float y, float z)
    {
        if (Alive(tf)) tf!.Forward = new Vector3(x, y, z);
    }

    /// <summary>Points <paramref name="tr"/>'s forward axis along a direction given in <paramref name="parent"/>'s space.</summary>
    public static void TfSetLocalForwardFloat(Transform? tr, Transform? parent, float x, float y, float z)
    {
        if (Alive(tr) && Alive(parent)) tr!.Forward = parent!.TransformDirection(new Vector3(x, y, z));
    }

    public static void GoSetLocalPositionAndForwardFloat(GameObject? go, float x1, float y1, float z1, float x2, float y2, float z2)
    {
        GoSetLocalPositionFloat(go, x1, y1, z1);
        GoSetForwardFloat(go, x2, y2, z2);
    }

    public static void ResetGoTransform(GameObject? go)
    {
        if (!Alive(go)) return;
        var t = go!.Transform;
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    public static void SetParent(Transform? tr, Transform? parent)
    {
        if (Alive(tr)) tr!.SetParent(Alive(parent) ? parent : null, true);
    }

    public static void TrSetParent(Transform? tr, Transform? parent) => SetParent(tr, parent);

    public static void GoSetParent(GameObject? go, Transform? parent)
    {
        if (Alive(go)) SetParent(go!.Transform, parent);
    }

    /// <summary>Rotates (x, y, z) by the rotation of the Euler angles (degrees) and gives the result back.</summary>
    public static void GetV3Rotate(ref float x, ref float y, ref float z, float rotateX, float rotateY, float rotateZ)
    {
        var v = Vector3.Transform(new Vector3(x, y, z), TemplateAsset.EulerDegrees(rotateX, rotateY, rotateZ));
        x = v.X;
        y = v.Y;
        z = v.Z;
    }

    // ---- activity, search, components ----

    public static void SetActive(this Transform? tf, bool isActive)
    {
        if (Alive(tf)) tf!.GameObject.SetActive(isActive);
    }

    public static void TfSetActive(Transform? tf, bool isActive) => SetActive(tf, isActive);

    public static void GoSetActive(GameObject? go, bool isActive)
    {
        if (Alive(go)) go!.SetActive(isActive);
    }

    public static Transform? GoFindChild(this GameObject? go, string path) => Alive(go) ? go!.Transform.Find(path) : null;

    public static Transform? TfFind(this Transform? tf, string path) => Alive(tf) ? tf!.Find(path) : null;

    public static Component? TfGetComponent(this Transform? tf, Type type) => Alive(tf) ? tf!.GameObject.GetComponent(type) : null;

    /// <summary>The first component of the type on the object or below it, looking at active objects only.</summary>
    public static Component? TfGetComponentInChildren(this Transform? tf, Type type)
    {
        if (!Alive(tf) || !tf!.GameObject.ActiveInHierarchy) return null;
        var own = tf.GameObject.GetComponent(type);
        if (own is not null) return own;
        for (int i = 0; i < tf.ChildCount; i++)
        {
            var found = TfGetComponentInChildren(tf.GetChild(i), type);
            if (found is not null) return found;
        }
        return null;
    }

    // ---- layers ----

    /// <summary>The layer of a layer name, -1 when there is none.</summary>
    public static int NameToLayer(string layerName) => LayerMask.NameToLayer(layerName);

    /// <summary>Sets the layer of the name, with <paramref name="pIncludeChild"/> also below the object, inactive objects included.</summary>
    public static void GoSetLayer(GameObject? pGo, string? pLayerName, bool pIncludeChild)
    {
        if (!Alive(pGo) || pLayerName is null) return;
        SetGoLayer(pGo!, NameToLayer(pLayerName), pIncludeChild);
    }

    public static void SetGoLayerByName(GameObject go, string layerName, bool includeChildren = false) =>
        SetGoLayer(go, NameToLayer(layerName), includeChildren);

    /// <summary>Sets the object's layer; with <paramref name="includeChildren"/>, that of every object below it too, inactive ones included.</summary>
    /// <remarks>A layer outside 0 to 31 (as an unknown name gives) is refused: an error in the calling script, and nothing changes.</remarks>
    public static void SetGoLayer(GameObject go, int layer, bool includeChildren = false)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (layer is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "a layer is from 0 to 31");
        }
        go.Layer = layer;
        if (!includeChildren) return;
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SetGoLayer(t.GetChild(i).GameObject, layer, true);
        }
    }

    // ---- rect transforms ----

    public static void RtSetAnchoredPosition(RectTransform? rt, float x, float y)
    {
        if (Alive(rt)) rt!.AnchoredPosition = new Vector2(x, y);
    }

    public static void GoSetAnchoredPosition(GameObject? go, float x, float y)
    {
        if (Alive(go)) RtSetAnchoredPosition(go!.Transform as RectTransform, x, y);
    }

    public static void TfSetAnchoredPosition(Transform? tf, float x, float y)
    {
        if (Alive(tf)) RtSetAnchoredPosition(tf as RectTransform, x, y);
    }

    public static void RtSetSizeDelta(RectTransform? rt, float x, float y)
    {
        if (Alive(rt)) rt!.SizeDelta = new Vector2(x, y);
    }

    public static void GoSetSizeDelta(GameObject? go, float x, float y)
    {
        if (Alive(go)) RtSetSizeDelta(go!.Transform as RectTransform, x, y);
    }

    public static void TfSetSizeDelta(Transform? tf, float x, float y)
    {
        if (Alive(tf)) RtSetSizeDelta(tf as RectTransform, x, y);
    }

    // ---- coordinate conversions ----

    /// <summary>Places <paramref name="uiTarget"/> over the world point as the scene camera sees it, in <paramref name="uiParent"/>'s plane as the UI camera sees it.</summary>
    public static void World2UI(Camera pSceneCamera, Camera? pUiCamera, Vector3 wpos, RectTransform uiParent, RectTransform uiTarget)
    {
        ArgumentNullException.ThrowIfNull(pSceneCamera);
        ArgumentNullException.ThrowIfNull(uiParent);
        ArgumentNullException.ThrowIfNull(uiTarget);
        var screen = pSceneCamera.WorldToScreenPoint(wpos);
        // A point off the plane leaves (0, 0), as the conversion answers then.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(uiParent, new Vector2(screen.X, screen.Y), pUiCamera, out var local);
        uiTarget.AnchoredPosition = local;
    }

    public static void World2UIFloat(Camera pSceneCamera, Camera? pUiCamera, float x, float y, float z, RectTransform uiParent, RectTransform uiTarget) =>
        World2UI(pSceneCamera, pUiCamera, new Vector3(x, y, z), uiParent, uiTarget);

    /// <summary>The screen point in the rect's local plane as the camera sees it (an absent camera for an overlay canvas).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out localPoint);
    }

    /// <summary>Replaces the world point by its viewport point (0 to 1 across the view; z the distance in front).</summary>
    public static void WorldToViewportPoint(Camera camera, ref float x, ref float y, ref float z)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var v = camera.WorldToViewportPoint(new Vector3(x, y, z));
        (x, y, z) = (v.X, v.Y, v.Z);
    }

    /// <summary>The screen point, in pixels, of the target's world position.</summary>
    public static void TargetPosToViewPoint(Camera camera, GameObject target, out float x, out float y, out float z)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(target);
        var p = camera.WorldToScreenPoint(target.Transform.Position);
        (x, y, z) = (p.X, p.Y, p.Z);
    }

    public static void WorldToScreenPoint(Camera camera, float x, float y, float z, out float screenX, out float screenY, out float screenZ)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var p = camera.WorldToScreenPoint(new Vector3(x, y, z));
        (screenX, screenY, screenZ) = (p.X, p.Y, p.Z);
    }

    // ---- pointer ----

    /// <summary>Whether the pointer (the first finger on a phone, else the mouse) is over a UI element.</summary>
    public static bool IsOverUI()
    {
        if (IsMobilePlatform() && Input.TouchCount == 0) return false;
        return EventSystem.Current is { } es && es.IsPointerOverGameObject();
    }

    /// <summary>Every layer but "Ignore Raycast", as rays cast without a list of layers see them.</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    /// <summary>Casts a ray up to <paramref name="length"/> against the named layers (none named: the default raycast layers).</summary>
    /// <remarks>A name that is no layer is skipped, so that it cannot stand for layer 31.</remarks>
    public static bool RayFunction(Ray ray, out RaycastHit hit, int length, List<string>? layerNameList)
    {
        int mask = DefaultRaycastLayers;
        if (layerNameList is { Count: > 0 })
        {
            mask = 0;
            foreach (var name in layerNameList)
            {
                int layer = NameToLayer(name);
                if (layer >= 0) mask |= 1 << layer;
            }
        }
        return Physics.Raycast(ray.Origin, ray.Direction, out hit, length, mask);
    }

    // ---- UI ----

    /// <summary>Fades every active graphic on the object and below it from <paramref name="startValue"/> to <paramref name="endValue"/> in game time.</summary>
    public static void UIAlphaCrossFade(GameObject go, float startValue, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(go);
        foreach (var g in go.GetComponentsInChildren<Graphic>(false))
        {
            if (!g.IsActiveAndEnabled) continue;
            g.CrossFadeAlpha(startValue, 0f);
            g.CrossFadeAlpha(endValue, duration);
        }
    }

    public static void UIAlphaCrossFade(Transform tran, float startValue, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(tran);
        UIAlphaCrossFade(tran.GameObject, startValue, endValue, duration);
    }

    public static void UISetAlpha(GameObject go, float alpha) => UIAlphaCrossFade(go, alpha, alpha, 0f);

    public static void UISetAlpha(Transform tran, float alpha) => UIAlphaCrossFade(tran, alpha, alpha, 0f);

    public static void ResetButtonDisableColor(Button? btn)
    {
        if (Alive(btn)) btn!.DisabledColor = new Color(1, 1, 1, 1);
    }

    /// <summary>Colours the object's text from <paramref name="bottomColorStr"/> at the bottom to <paramref name="topColorStr"/> at the top.</summary>
    /// <remarks>Does nothing without a gradient effect on the object itself, or when either text is no HTML colour.</remarks>
    public static void GoSetTextGradient(GameObject? go, string? topColorStr, string? bottomColorStr)
    {
        if (!Alive(go) || go!.GetComponent<ITextGradient>() is not { } gradient) return;
        if (!ColorUtility.TryParseHtmlString(topColorStr, out var top) || !ColorUtility.TryParseHtmlString(bottomColorStr, out var bottom)) return;
        gradient.SetGradientKeys(
            [new GradientColorKey(bottom, 0f), new GradientColorKey(top, 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);
    }

    /// <summary>Horizontal: 0 wrap, 1 overflow; vertical: 0 truncate, 1 overflow.</summary>
    public static void SetTextOverflow(UIText text, int mode, bool isHoriztal)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (isHoriztal) text.HorizontalOverflow = (HorizontalWrapMode)mode;
        else text.VerticalOverflow = (VerticalWrapMode)mode;
    }

    /// <summary>Appends one option per text, in order.</summary>
    public static void AddDropdwonOptions(Dropdown dd, List<string> list)
    {
        ArgumentNullException.ThrowIfNull(dd);
        ArgumentNullException.ThrowIfNull(list);
        dd.AddOptions(list);
    }

    // ---- cameras ----

    /// <summary>Makes <paramref name="cam"/> the canvas's camera; with either absent, only logs so.</summary>
    public static void SetCanvasCamera(this Canvas? canvas, Camera? cam)
    {
        if (!Alive(canvas) || !Alive(cam))
        {
            Logger.LogColor(new Color(0, 1, 0, 1), ">>>SetCanvasCamera >canvas 或 cam =null");
            return;
        }
        canvas!.WorldCamera = cam;
    }

    /// <summary>Sets the camera's clear mode to the engine's value (1 sky, 2 solid colour, 3 depth only, 4 nothing).</summary>
    public static void SetCameraClearFlag(Camera? pCam, int pFlagInt)
    {
        if (!Alive(pCam))
        {
            Logger.LogError(">>>pCam == null");
            return;
        }
        pCam!.ClearFlags = (CameraClearFlags)pFlagInt;
    }

    // ---- sprites and images ----

    public static void SpSetSprite(SpriteRenderer? pSpr, Sprite? pSp)
    {
        if (Alive(pSpr) && Alive(pSp)) pSpr!.Sprite = pSp;
    }

    /// <summary>Looks the sprite up in the atlas (also for an absent renderer, as the lookup loads the atlas), then shows it.</summary>
    public static void SpSetSpriteByAtlas(SpriteRenderer? pSpr, string pImgSpName, string pSpAtlasName) =>
        SpSetSprite(pSpr, AssetBundleManager.Instance.LoadImageSpFromAtlas(pImgSpName, pSpAtlasName));

    /// <summary>Sets the draw mode by the engine's number (0 simple, 1 sliced, 2 tiled); another number is an error in the calling script.</summary>
    public static void SpSetDrawMode(SpriteRenderer? pSpr, int mode)
    {
        if (Alive(pSpr)) pSpr!.DrawMode = (SpriteDrawMode)mode;
    }

    /// <summary>Sets the size the sliced and tiled draw modes use.</summary>
    public static void SpSetDrawSize(SpriteRenderer? pSpr, float width, float height)
    {
        if (Alive(pSpr)) pSpr!.Size = new Vector2(width, height);
    }

    public static void SpriteRendererSetColor(SpriteRenderer renderer, Color color)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        renderer.Color = color;
    }

    /// <summary>Shows a new sprite of a whole texture asset, named after it; a missing texture does nothing.</summary>
    /// <remarks>Every call makes a new sprite: callers that switch often should keep the sprites they make.</remarks>
    public static void SetSprite(SpriteRenderer renderer, string assetName)
    {
        var manager = AssetBundleManager.Instance;
        var texture = manager.GetAssetCache(assetName) as Texture2D ?? manager.LoadAssetFromFile(assetName, typeof(Texture2D)) as Texture2D;
        if (texture is null) return;
        ArgumentNullException.ThrowIfNull(renderer);
        renderer.Sprite = new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f, default, assetName);
    }


    public static void ImageSetSprite(Image? pImage, string pSpriteName, string pAtlasName)
    {
        if (!Alive(pImage)) return;
        var sprite = AssetBundleManager.Instance.LoadImageSpFromAtlas(pSpriteName, pAtlasName);
        if (sprite is not null) pImage!.Sprite = sprite;
    }

    /// <summary>Loads a named image file of the package into the raw image; width and height are not used.</summary>
    public static void RawImageSetTexture(RawImage image, string name, int width, int height) =>
        AssetBundleManager.Instance.RawImageSetTexture(image, name);

    // ---- particles ----

    /// <summary>Sets the alpha of the start colour's single, maximum and minimum colours, keeping their red, green and blue.</summary>
    public static void SetParticleAlpha(Transform? tr, float alpha)
    {
        if (OwnParticleSystem(tr) is not { } ps) return;
        var c = ps.StartColor;
        ps.StartColor = c with { Color = c.Color with { A = alpha }, ColorMax = c.ColorMax with { A = alpha }, ColorMin = c.ColorMin with { A = alpha } };
    }

    /// <summary>Sets the alpha of the start colour's single and maximum colours.</summary>
    public static void SetParticleMaxColorAlpha(Transform? tr, float alpha)
    {
        if (OwnParticleSystem(tr) is not { } ps) return;
        var c = ps.StartColor;
        ps.StartColor = c with { Color = c.Color with { A = alpha }, ColorMax = c.ColorMax with { A = alpha } };
    }

    public static void SetParticleMinColorAlpha(Transform? tr, float alpha)
    {
        if (OwnParticleSystem(tr) is not { } ps) return;
        var c = ps.StartColor;
        ps.StartColor = c with { ColorMin = c.ColorMin with { A = alpha } };
    }

    /// <summary>The alpha of the start colour's minimum and maximum colours; 0 and 0 without a particle system.</summary>
    public static void GetParticleAlpha(Transform? tr, out float minAlpha, out float maxAlpha)
    {
        var c = OwnParticleSystem(tr)?.StartColor;
        minAlpha = c?.ColorMin.A ?? 0f;
        maxAlpha = c?.ColorMax.A ?? 0f;
    }

    private static ParticleSystem? OwnParticleSystem(Transform? tr) => Alive(tr) ? tr!.GameObject.GetComponent<ParticleSystem>() : null;


    /// <summary>Sets the sorting order of the renderer of every particle system on the object and below it, inactive ones included.</summary>
    public static void SetParticleOrderInLayer(GameObject particleGo, int order)
    {
        ArgumentNullException.ThrowIfNull(particleGo);
        foreach (var system in particleGo.GetComponentsInChildren<ParticleSystem>(true))
        {
            if (system.Renderer is { } renderer) renderer.SortingOrder = order;
        }
    }

    // ---- materials ----

    /// <summary>Switches the rim effect of the game's shaders on, with its colour and range.</summary>
    public static void EnableStroke(Material mat, Color color, float range)
    {
        ArgumentNullException.ThrowIfNull(mat);
        mat.EnableKeyword("_FRESNEL_ON");
        mat.DisableKeyword("_FRESNEL_OFF");
        mat.SetColor("_RimColor", color);
        mat.SetFloat("_RimPower", range);
    }

    public static void DisableStroke(Material mat)
    {
        ArgumentNullException.ThrowIfNull(mat);
        mat.EnableKeyword("_FRESNEL_OFF");
        mat.DisableKeyword("_FRESNEL_ON");
    }

    // ---- stored settings ----

    public static bool GetPlayerPrefsString(string key, ref string value)
    {
        if (!Prefs.HasKey(key)) return false;
        value = Prefs.GetString(key);
        return true;
    }

    public static bool GetPlayerPrefsInt(string key, ref int value)
    {
        if (!Prefs.HasKey(key)) return false;
        value = Prefs.GetInt(key);
        return true;
    }

    public static bool GetPlayerPrefsFloat(string key, ref float value)
    {
        if (!Prefs.HasKey(key)) return false;
        value = Prefs.GetFloat(key);
        return true;
    }

    public static void SetPlayerPrefsString(string key, string value)
    {
        Prefs.SetString(key, value);
        Prefs.Save();
    }

    public static void SetPlayerPrefsInt(string key, int value)
    {
        Prefs.SetInt(key, value);
        Prefs.Save();
    }

    public static void SetPlayerPrefsFloat(string key, float value)
    {
        Prefs.SetFloat(key, value);
        Prefs.Save();
    }

    public static void SetEditorLocalServer(int platform, int server)
    {
        Prefs.SetInt("_zone", platform);
        Prefs.SetInt("_server", server);
        Prefs.Save();
    }

    // ---- environment, conversions, files ----

    public static bool IsEditorMode() => AssetBundleConfig.IsEditorMode;

    public static bool IsMobilePlatform() => Application.Platform is RuntimePlatform.Android or RuntimePlatform.IPhone;

    /// <summary>An enumeration value as its integer; the binding hands enumeration values to scripts as integers, so an integer stands for itself.</summary>
    public static int ConvertEnum2Int(object? a) => a switch
    {
        Enum e => Convert.ToInt32(e, CultureInfo.InvariantCulture),
        long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
        int i => i,
        _ => 0,
    };

    /// <summary>The event-id hash of <see cref="MessageName"/>, so that scripts can make an id from a name.</summary>
    public static int GetSting2Hash(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return Messenger.StringHash(str);
    }

    /// <summary>The text one character a line, to read top to bottom; a surrogate pair stays one character.</summary>
    public static string GetVerticalStr(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var sb = new StringBuilder(str.Length * 2);
        for (int i = 0; i < str.Length; i++)
        {
            if (sb.Length > 0) sb.Append('\n');
            sb.Append(str[i]);
            if (char.IsHighSurrogate(str[i]) && i + 1 < str.Length && char.IsLowSurrogate(str[i + 1]))
            {
                sb.Append(str[++i]);
            }
        }
        return sb.ToString();
    }

    /// <summary>Writes a text file inside the writable data folder, as the scripts' <see cref="ScriptUtilityGame"/> does: a
    /// path that leads outside it is refused with <see cref="UtilityGame"/>'s failure line.</summary>
    public static void SafeWriteAllText(string path, string text) => ScriptUtilityGame.SafeWriteAllText(path, text);

    public static void RecycleViewComLoader()
    {
    }

    public static void RefreshShader(GameObject? go)
    {
    }

    public static void RefreshShader(RawImage? image)
    {
    }

    private static bool Alive(EngineObject? o) => o is not null && !o.IsDestroyed;
}
