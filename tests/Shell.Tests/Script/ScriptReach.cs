/*
 * Holds two tables of Lua names, those that scripts must be able to read and those that they must
 * not, and checks both against a live Lua state. Missing goes through Rows and Reached through
 * Unreachable; each compiles the same Lua walker in the state it is given and calls it once per
 * row. The walker looks the type up from the globals, then tries the members on the type and,
 * where the row gives an expression, on an instance. It answers a name when a row fails and nil
 * when it holds, and the two methods collect these names into a list.
 */
namespace Shell.Tests.Script;

/// <summary>Every type and member the game's scripts are written against, under the names they use, and a Lua walk that
/// looks each one up.</summary>
public static class ScriptReach
{
    // Lua name of the type; an expression making an instance for the instance fields and properties (null when every
    // member listed is reached through the type itself); the members.
    public static readonly (string Type, string? Instance, string Members)[] Rows =
    [
        // core services
        ("LoggerHelper", null, "Instance LogToMainThread OnDispose"),
        ("UtilityGame", null,
            "AssetsFolderName SafeWriteAllText SafeWriteAllBytes SafeWriteAllLines SafeReadAllBytes SafeReadAllLines SafeReadAllText " +
            "SafeClearDir SafeDeleteDir SafeDeleteFile SafeRenameFile SafeCopyFile DeleteDirectory CheckFileAndCreateDirWhenNeeded " +
            "CheckDirAndCreateWhenNeeded GetSpecifyFilesInFolder GetAllFilesInFolder GetAllDirsInFolder FormatToEnginePath " +
            "FormatToSysFilePath FullPathToAssetPath GetFileExtension FindMatchContentInText1 FindMatchContentInText " +
            "FindMatchListInText IndexNext Encypt"),
        ("MessageName", null,
            "MN_TEST_MSG MnCoinsSystemOnCoinsUpdated MnOnPlayerWon MnOnPlayerLose MnOnEndGame MnOnUpdateScoreFromScoreSystem " +
            "MnOnUpdateStepFromMoveSystem MnOnRequestUpdateMainGameUi2System MnOnTileDestroyed MnOnSlotDestroyed " +
            "MnOnBlockerDestroyed MnOnCollectibleCollected OnUpdateGameBattleData2Ui OnOpenEndGameAwardPopup OnOpenWinUi " +
            "OnOpenLoseUi OnOpenLevelGoalsUi OnOpenLoseOutOfMovesUi"),
        ("ColorUtil", null, "GetColor HexStrToColor ToColor16 intToX"),
        ("BinaryWriterExtentions", null,
            "WriteBool WriteByte WriteSbyte WriteShort WriteUShort WriteInt WriteUInt WriteLong WriteULong WriteFloat WriteDouble " +
            "WriteDecimal WriteChar WriteChars WriteString WriteBuffer"),
        ("System.IO.BinaryWriter", "CustomDataStruct.StreamBuffer(8, true, true).binaryWriter",
            "WriteBool WriteByte WriteSbyte WriteShort WriteUShort WriteInt WriteUInt WriteLong WriteULong WriteFloat WriteDouble " +
            "WriteDecimal WriteChar WriteChars WriteString WriteBuffer"),
        ("Engine.GameObject", "Engine.GameObject('reach')", "IsNull AddMissingComponent GoFindChild"),
        ("CustomDataStruct.StreamBuffer", "CustomDataStruct.StreamBuffer(8, true, true)",
            "canWrite canRead memStream binaryReader binaryWriter size CopyFrom CopyTo Position SetPosition ResetStream " +
            "ClearBuffer GetBuffer ToArray Dispose"),
        ("CustomDataStruct.StreamBufferPool", null, "GetStream RecycleStream GetBuffer DeepCopy RecycleBuffer"),

        // resource manager
        ("AssetBundles.AssetBundleManager", "AssetBundles.AssetBundleManager.Instance",
            "Instance ManifestBundleName curManifest DownloadUrl IsProsessRunning Initialize Cleanup LoadAssetAsync " +
            "LoadAssetBundleAsync LoadAssetFromFile LoadAssetBundleFromFile AssetBundleLoadAssetAsync AddAssetbundleAssetsCache " +
            "MapAssetPath GetAllAssetNames RequestAssetBundleAsync RequestAssetFileAsync DownloadWebResourceAsync " +
            "DownloadAssetFileAsync DownloadAssetBundleAsync IsAssetBundleLoaded GetAssetBundleCache IsAssetLoaded GetAssetCache " +
            "AddAssetCache ClearAssetsCache IsAssetLoading GetAssetBundleAsyncCreater SetAssetBundleResident " +
            "IsAssetBundleResident UnloadUnusedAssetBundle UnloadAllUnusedResidentAssetBundles AddSdCardFilePath " +
            "ContainsSdCardFile TestHotfix SetAtlasRequestCallback LoadAtlas GetAtlasCache LoadImageSpFromAtlas ClearSpriteDict " +
            "RawImageSetTexture"),
        ("AssetsPathMapping", "AssetsPathMapping()", "Initialize MapAssetPath GetAllAssetNames GetAssetBundleName GetAssetBundlePath AssetbundleName AssetName"),
        ("Manifest", "Manifest()",
            "LoadFromAssetbundle GetAllDependencies GetDirectDependencies GetAllAssetBundleNames GetAllAssetBundlesWithVariant " +
            "GetAssetBundleHash Length AssetbundleName SaveBytes SaveToDiskCahce CompareTo"),
        ("AssetBundleUtility", null,
            "PackagePathToAssetsPath IsPackagePath AssetsPathToPackagePath AssetBundlePathToAssetBundleName GetAssetBundleFileUrl " +
            "GetPersistentDataPath GetPersistentFilePath CheckPersistentFileExsits GetStreamingAssetsDataPath " +
            "GetStreamingAssetsFilePath GetPlatformName"),
        ("AssetBundles.AssetAsyncLoader", null, "Get IsDone Progress Dispose"),
        ("AssetBundles.AssetBundleAsyncLoader", null, "Get IsDone Progress Dispose"),
        ("AssetBundles.ResourceWebRequester", null, "Get IsDone Progress Dispose"),

        // script host and its helpers
        ("ScriptHost", "ScriptHost.Instance", "Instance SafeDoString StartGame CallLuaFunction CreateLuaTable GetLuaUpdater Restart HasGameStart"),
        ("Util.UtilityLuaCallCS", null,
            "GoSetLocalPositionZ GoSetForwardFloat TfSetForwardFloat TfSetLocalForwardFloat GoSetLocalPositionAndForwardFloat " +
            "ResetGoTransform SetParent TrSetParent GoSetParent GetV3Rotate TfSetActive GoSetActive NameToLayer GoSetLayer " +
            "SetGoLayer SetGoLayerByName RtSetAnchoredPosition GoSetAnchoredPosition TfSetAnchoredPosition RtSetSizeDelta " +
            "GoSetSizeDelta TfSetSizeDelta World2UI World2UIFloat ScreenPointToLocalPointInRectangle WorldToViewportPoint " +
            "TargetPosToViewPoint WorldToScreenPoint IsOverUI RayFunction UIAlphaCrossFade UISetAlpha ResetButtonDisableColor " +
            "GoSetTextGradient SetTextOverflow AddDropdwonOptions SetCameraClearFlag ImageSetSprite SpSetSprite " +
            "SpSetSpriteByAtlas SpSetDrawMode SpSetDrawSize SpriteRendererSetColor SetSprite RawImageSetTexture SetParticleAlpha " +
            "SetParticleMaxColorAlpha SetParticleMinColorAlpha GetParticleAlpha SetParticleOrderInLayer EnableStroke " +
            "DisableStroke GetPlayerPrefsString GetPlayerPrefsInt GetPlayerPrefsFloat SetPlayerPrefsString SetPlayerPrefsInt " +
            "SetPlayerPrefsFloat SetEditorLocalServer IsEditorMode IsMobilePlatform ConvertEnum2Int GetSting2Hash " +
            "GetVerticalStr SafeWriteAllText RecycleViewComLoader RefreshShader"),
        ("Engine.Transform", "Engine.GameObject('reach').Transform", "SetActive TfGetComponent TfGetComponentInChildren TfFind"),
        ("Engine.UI.Canvas", "Engine.GameObject('reach'):AddComponent(Engine.UI.Canvas)", "SetCanvasCamera"),
        ("LuaHelper", null,
            "AddMissingComponent CreateArrayInstance CreateListInstance CreateDictionaryInstance MakeGenericListType " +
            "MakeGenericDictionaryType MakeGenericActionType MakeGenericCallbackType CreateActionDelegate CreateCallbackDelegate"),
        ("LuaMessenger", null, "MessageNameTypeMap CreateDelegate AddListener RemoveListener Broadcast CastType"),
        ("CoroutineRunner", null, "YieldAndCallback"),

        // network client
        ("NetEx", null, "NetInit NetInitByUrl SendData CloseConnect"),
        ("IPv6SupportMidleware", null, "GetIPv6 getIPType"),
        ("Networks.IMessageQueue", null, "Add MoveTo Empty"),

        // launcher
        ("GameLaunch", null,
            "Login GetResponseString CreatePostHttpResponse showLog onInitSuccess onInitFailed onLoginSuccess " +
            "onSwitchAccountSuccess onLoginFailed onLogoutSuccess onSucceed onFailed onPaySuccess onPayFailed onPayCancel onExitSuccess"),
        ("UINoticeTip", "UINoticeTip.Instance",
            "Instance UIGameObject ShowOneButtonTip ShowTwoButtonTip ShowThreeButtonTip HideTip LastClickIndex IsShowing isDone progress OnDispose"),
        ("Shell.Launcher.GameServerSetting", null, "Host Port"),
        ("DownloadExtendPackage", "DownloadExtendPackage.Get(Engine.GameObject('reach'))",
            "Get DownloadPackage StopDownload IsExtendPackageDownload UnzipPackage speed percent downloading finish error dir"),

        // account and payment
        ("SDKValueHandle", null,
            "gameId channelId appId uid uname extra token pid channelkey deepchannel onLogin onLogout onPay onUpdateRoleInfo onGetOuniKey onExit"),
        ("ZoGameSdk", null,
            "init getGameId getChannelId getAppId getSDKConfigInfo login loginRsp logout payout pay getRoleInfo uploadRoleLog " +
            "uploadCreateRole uploadRoleInfo updateRoleInfo uploadEvent onCustomEvent uploadChangeCoin onBuyItem getUserInfo " +
            "showRealName isShowGameSpiritButton showGameSpirit isShowSvipButton showSvipWindow exit"),
        ("ZoConfig", null, "SdkApi Orientation"),
        ("ZoParamKey", null, "Init Pay RoleData Consume Callback Code"),
        ("ChannelSdkEventHandle", null,
            "showLog reInit onLogin onLogout onPay onCreatRole onEnterGame onUpdateRoleInfo onExit onExitConfirm onExitCancel onNext " +
            "onOk onShowToolbar onHideToolbar onEnterUserCenter onEnterBBS onEnterCustomer onGetGoodsInfos onUserId ongetDeviceId " +
            "onChannelName onChannelVersion onChannelType onFuctionSupport onGetConfigValue onPauseGame onResumeGame " +
            "onEnterYunKeFuCenter onCallSDKShare gameId channelId appId uid uname extra token"),
        ("GameChannel.ChannelManager", "GameChannel.ChannelManager.instance",
            "instance Init CreateChannel IsInternalVersion GetProductName IsGooglePlay InitSDK StartDownloadGame InstallGame " +
            "OnInitSDKCompleted OnDownloadGameProgressValueChange OnDownloadGameFinished OnInstallGameFinished " +
            "OnLogin OnLoginOut OnSDKPay Dispose channelName noticeVersion resVersion appVersion svnVersion"),
        ("GameChannel.ChannelType", null, "Test"),

        // UI components
        ("InlineText", "Engine.GameObject('reach'):AddComponent(InlineText)", "text onHrefClick AnimSpriteInfoList SpriteManager SetVerticesDirty"),
        ("InlineTextManager", "InlineTextManager.Instance",
            "Instance inlineSpriteAsset RebulidSpriteData GetSpriteInfo GetSpriteInfosFromPrefix GetSpriteNamesFromPrefix GetAllEmojiNames"),
        ("InlineSpriteAsset", "InlineSpriteAsset()", "TextureSource listSpriteInfor"),
        ("SpriteAssetInfo", "SpriteAssetInfo()", "name rect"),
        ("SpriteAnimInfo", "SpriteAnimInfo()", "Key Vertices Uvs Currnt RuningTime Names Reset IsValid GetUv"),
        ("EventTriggerListener", "EventTriggerListener.Get(Engine.GameObject('reach'))",
            "Get AddClick RemoveClick AddPointerDown RemovePointerDown AddPointerUp RemovePointerUp AddDragListener " +
            "RemoveDragListener AddBeginDragListener RemoveBeginDragListener AddEndDragListener RemoveEndDragListener " +
            "ClearAllListener onClick onDown onUp onEnter onExit onSelect onUpdateSelect onDrag onBeginDrag onEndDrag"),
        ("UIEventShield", "Engine.GameObject('reach'):AddComponent(UIEventShield)",
            "isBeginDrag isDrag isDrop isEndDrag isInitializePotentialDrag isPointClick isPointerDown isPointerEnter " +
            "isPointerExit isPointerUp isScroll isShieldAll AddOnBeginDrag AddOnDrag AddOnDrop AddOnEndDrag AddOnInitializePotentialDrag AddOnPointClick AddOnPointerDown " +
            "AddOnPointerEnter AddOnPointerExit AddOnPointerUp AddOnScroll InitShield ClearAllListener"),
        ("UIImageAnimation", null, "Play Stop"),
        ("UIRawImageAnimation", null, "Play Stop"),
        ("UIRawImageAnimation2", null, "Play Stop"),
        ("CameraAdapter", null, "New"),
        ("ResolutionAdapter", "Engine.GameObject('reach'):AddComponent(ResolutionAdapter)",
            "_leftRect _left2Rect _rightRect _content _leftBar _resBar _Tra1 _Tra2"),
        ("CircularScrollView.UICircularScrollView", "Engine.GameObject('reach'):AddComponent(CircularScrollView.UICircularScrollView)",
            "m_PointingFirstArrow m_PointingEndArrow m_IsBottom2Top m_Direction m_IsShowArrow m_Row m_Spacing m_xSpacing " +
            "m_ySpacing m_radius m_CellGameObject Init ShowList UpdateList UpdateCell InsertBlock RemoveBlock UpdateSize SetScrollValue SetScrollValueTo GetIndexPos " +
            "IsOutRange GetOutRangeFactor SetOutRangeFactor OnClickCell DisposeAll"),
        ("CircularScrollView.FlipPageCircularScrollView", "Engine.GameObject('reach'):AddComponent(CircularScrollView.FlipPageCircularScrollView)",
            "m_OnePageCount m_SlideSpeed m_IsMaxRange Init ShowList SetToPageIndex SetToPage GetPageCount GetPageNow DisposeAll"),
        ("CircularScrollView.UIUtils", null, "SetActive"),
        ("CircularScrollView.e_Direction", null, "Horizontal Vertical"),
        ("Engine.UI.Slider", "Engine.GameObject('reach'):AddComponent(Engine.UI.Slider)", "OnValueChanged"),
        ("Engine.UI.Toggle", "Engine.GameObject('reach'):AddComponent(Engine.UI.Toggle)", "OnValueChanged"),
        ("Engine.UI.Dropdown", "Engine.GameObject('reach'):AddComponent(Engine.UI.Dropdown)", "OnValueChanged"),
        ("Engine.UI.InputField", "Engine.GameObject('reach'):AddComponent(Engine.UI.InputField)", "OnValueChanged OnEndEdit OnSubmitted"),
        ("Engine.UI.ScrollRect", "Engine.GameObject('reach'):AddComponent(Engine.UI.ScrollRect)", "OnValueChanged"),
        ("Engine.UI.EngineEvent_string", null, "AddListener RemoveListener RemoveAllListeners"),
        ("Engine.UI.EngineEvent_Vector2", null, "AddListener RemoveListener RemoveAllListeners"),
        ("Engine.UI.EngineEvent_float", null, "AddListener RemoveListener RemoveAllListeners"),
        ("Engine.UI.EngineEvent_bool", null, "AddListener RemoveListener RemoveAllListeners"),
        ("Engine.UI.EngineEvent_int", null, "AddListener RemoveListener RemoveAllListeners"),

        // scene, rendering and audio
        ("SoundMgr", null,
            "Instance PlayMusic StopMusic SetMusicVolume PlaySound SetSoundVolume StopSound PauseSound UnPauseSound IsPlaying ClearAudioClip OnDispose"),
        ("LightController", null, "FindLightmapDatas SetShadowProjector ChangeLightMode ShowShadow"),
        ("ShadowProjector", null, "SetLightProperty AddShadowGo RemoveShadowGo"),
        ("SpriteRendererAnimation", null, "InitAnimation Play Stop IsPlaying"),
        ("TriggerListener", "TriggerListener.Get(Engine.GameObject('reach'))",
            "Get AddOnEnterListener AddOnExitListener AddOnStayListener ClearAllListener onEnter onExit onStay"),
        ("AnimationEventListener", null, "SetLuaTable Event"),
        ("ModelProxy", "Engine.GameObject('reach'):AddComponent(ModelProxy)", "effectTr headEffectTr animator animator_s"),
        ("EffectCurve", "Engine.GameObject('reach'):AddComponent(EffectCurve)", "curve"),
        ("CameraAnimation", "Engine.GameObject('reach'):AddComponent(CameraAnimation)", "curves"),
        ("Engine.UI.PointerEventData", "Engine.UI.PointerEventData()",
            "New pointerId position delta pressPosition button clickCount pointerPress pointerDrag PointerId Position Delta " +
            "PressPosition ScrollDelta Button ClickCount ClickTime EligibleForClick Dragging UseDragThreshold PointerEnter " +
            "PointerPress RawPointerPress LastPress PointerDrag SelectedObject Used Use Reset IsPointerMoving IsScrolling"),
        ("Engine.MouseButton", null, "Left Right Middle"),

        // members the scripts are given that the rows above did not name yet
        ("Util.UtilityLuaCallCS", null,
            "GoSetLocalPositionFloat GoSetLocalPositionV3 TfSetLocalPositionFloat TfSetLocalPositionV3 GoSetPositionFloat " +
            "GoSetPositionV3 TfSetPositionFloat TfSetPositionV3 GoSetLocalScaleFloat GoSetLocalScaleV3 TfSetLocalScaleFloat " +
            "TfSetLocalScaleV3 GoSetLocalRotateFloat GoSetLocalRotateV3 TfSetLocalRotateFloat TfSetLocalRotateV3"),
        ("ScriptHost", "ScriptHost.Instance", "GetLuaEnv OnInit StartHotfix StopHotfix ReloadScript OnDispose AssetbundleName CustomLoader"),
        ("AssetBundles.AssetBundleManager", "AssetBundles.AssetBundleManager.Instance", "OnDispose OnAtlasRuquested MAX_ASSETBUNDLE_CREATE_NUM"),
        ("AssetBundles.AssetAsyncLoader", "AssetBundles.AssetAsyncLoader.Get()", "asset AssetName Sequence isDone progress"),
        ("AssetBundles.AssetBundleAsyncLoader", "AssetBundles.AssetBundleAsyncLoader.Get()", "assetbundle assetbundleName Sequence isDone progress"),
        ("AssetBundles.ResourceWebRequester", "AssetBundles.ResourceWebRequester.Get()",
            "error bytes text assetbundle assetbundleName Sequence noCache url isDone progress"),
        // the bundle a caller-owned request hands over, and the asset types the loading operations take
        ("Engine.AssetBundle", null, "GetAllAssetNames Contains LoadAsset LoadAllAssets Unload"),
        ("Engine.AudioClip", null, ""),
        ("Engine.UI.Sprite", null, ""),
        ("Engine.SpriteAtlas", null, ""),
        ("Engine.UI.Font", null, ""),
        ("Engine.DataAsset", null, ""),
        ("Manifest", "Manifest()", "assetName assetbundleManifest"),
        ("AssetsPathMapping", null, "PATTREN"),
        ("LoggerHelper", null, "MAX_LOG_FILE_CNT LOG_TIME"),
        ("CustomDataStruct.StreamBufferPool", null, "BUFFER_POOL_SIZE"),
        ("ZoGameSdk", null, "gameId channelId appId sid extra getSdkName callSdkApi"),
        ("ZoConfig", null, "SDK_JAVA_CLASS"),
        ("ChannelSdkEventHandle", null, "FUNC_BBS FUNC_USER_CENTER FUNC_REAL_NAME FUNC_PAUSE FUNC_CUSTOMER FUNC_GOODS_INFO TOOLBAR_BOTTOM_LEFT"),
        ("GameChannel.ChannelManager", "GameChannel.ChannelManager.instance", "onInitCompleted onActionSucceed onActionFailed onActionProgressValueChange"),
        ("InlineText", "Engine.GameObject('reach'):AddComponent(InlineText)", "OnPointerClick"),
        ("InlineTextManager", "InlineTextManager.Instance", "InlineSpriteAsset"),
        ("EventTriggerListener", "EventTriggerListener.Get(Engine.GameObject('reach'))",
            "OnPointerClick OnPointerDown OnPointerEnter OnPointerExit OnPointerUp OnSelect OnUpdateSelected OnBeginDrag OnDrag OnEndDrag"),
        ("UIImageAnimation", "Engine.GameObject('reach'):AddComponent(UIImageAnimation)",
            "atlasName spritePrefix aniNum loopInterval frameRate loop autoPlay"),
        ("UIRawImageAnimation", "Engine.GameObject('reach'):AddComponent(UIRawImageAnimation)", "row line frameRate autoPlay loop"),
        ("UIRawImageAnimation2", "Engine.GameObject('reach'):AddComponent(UIRawImageAnimation2)", "textures frameRate loop autoPlay"),
        ("CircularScrollView.FlipPageCircularScrollView", "Engine.GameObject('reach'):AddComponent(CircularScrollView.FlipPageCircularScrollView)",
            "OnBeginDrag OnEndDrag"),
        ("LightController", "Engine.GameObject('reach'):AddComponent(LightController)", "loadFinish lightmapDatas lightsGo shadowProjector"),
        ("ShadowProjector", "Engine.GameObject('reach'):AddComponent(ShadowProjector)", "boundsOffset shadowReplaceShader"),
        ("SpriteRendererAnimation", "Engine.GameObject('reach'):AddComponent(SpriteRendererAnimation)",
            "OnDestroy animSpeed animRenderer uiAnimRenderer imgPrefixName SpriteArray mainAnimSpriteAtlas delayLoopTime isLoop isUI"),
    ];

    // Names that must stay out of the scripts' reach: a type whose members are "" must not be there at all; otherwise
    // none of the members may be read from the type or from the instance (same columns as Rows).
    public static readonly (string Type, string? Instance, string Members)[] Unreachable =
    [
        // the launcher's stages, helpers and state: the scripts get its SDK operations only
        ("GameLaunch", "Engine.GameObject.Find('GameLaunch'):GetComponent(GameLaunch)",
            "New InitLocalVersion InitCdnUrlVersion InitRemoteVersion StartUpdate DownloadResourcePacks DownloadCompleteZipFile " +
            "DownloadUpdateZipFile AndoirdDownloadApk DownLoadPreLoads CheckABCopied CopyDir GetMacAddress TrySelectChain " +
            "IsWebAddress ApkPath ApkFileName StartSDK DestroyUILaunch StartGame SplashScreen LoadTest initCallBack " +
            "getSDKConfigInfoCallBack loginCallBack loginRspCallBack logoutCallBack payCallBack resText downloadResVersion " +
            "preLoadAbNames checkCopied downloadApkRequest downloadingApk downloadingResPack zipRequest isDownloadingPreloads " +
            "finishDownloadPreloadCount isInit initSdk uiLaunch splashScreenGo launchTemplatePath noticeTipTemplatePath " +
            "splashScreenTemplatePath StartUpFailed ContentUpdated StartUpFinished " +
            // members of the engine's bases: the launcher's face is its own list
            "Enabled StartRoutine StopAllRoutines GameObject Transform Name"),
        ("Shell.Launcher.GameLaunch", null, ""),
        // members no part of the game's scripts is given
        ("UINoticeTip", "UINoticeTip.Instance",
            "New Click Slot IsButtonShown ButtonLabel Title Content Startup DestroySelf HasInstance Existing TitlePath NoticePath " +
            "ButtonGroupPaths go titleText noticeText buttonOne buttonTwo buttonThree buttonOneGo buttonOneText Enabled StopAllRoutines"),
        ("ScriptHost", "ScriptHost.Instance",
            "New Startup DestroySelf HasInstance Existing luaAssetbundleAssetName commonMainScriptName hotfixMainScriptName " +
            "gameMainScriptName Enabled StartRoutine"),
        ("LoggerHelper", "LoggerHelper.Instance", "New Startup DestroySelf HasInstance Existing FilePath Enabled"),
        ("DownloadExtendPackage", "DownloadExtendPackage.Get(Engine.GameObject('unreachable'))",
            "New ArchiveName ArchiveNameFormat DefaultSourceUrl LogcatText CheckABCopied Enabled StartRoutine"),
        ("Shell.Core.Logger", null, ""),
        ("UIImageAnimation", "Engine.GameObject('unreachable'):AddComponent(UIImageAnimation)",
            "New image currentFrame totalFrame isPlay updateDeltaTime lastUpdateTime SetTexture CurrentSpriteName ShownSpriteName Enabled"),
        ("UIRawImageAnimation", "Engine.GameObject('unreachable'):AddComponent(UIRawImageAnimation)",
            "New image perX perY currentFrame totalFrame isPlay updateDeltaTime lastUpdateTime SetCurrentUv"),
        ("UIRawImageAnimation2", "Engine.GameObject('unreachable'):AddComponent(UIRawImageAnimation2)",
            "New image currentFrame totalFrame isPlay updateDeltaTime lastUpdateTime SetTexture"),
        ("LightController", "Engine.GameObject('unreachable'):AddComponent(LightController)",
            "New LightmapBundlePath ABNAME_LIGHTMAP SetShadowProjectorProperty ApplyRendererInfo"),
        ("ShadowProjector", "Engine.GameObject('unreachable'):AddComponent(ShadowProjector)", "New CasterLayer ReplacementTag ShadowTextureProperty Margin"),
        ("SpriteRendererAnimation", "Engine.GameObject('unreachable'):AddComponent(SpriteRendererAnimation)", "New HiddenZ CheckLoopDelay"),
        // the resource manager's engine-side switches; its operations' set-up, recycling and per-frame steps
        ("AssetBundles.AssetBundleManager", "AssetBundles.AssetBundleManager.Instance",
            "New DestroySelf Startup HasInstance Existing AtlasBundleNameFormat Enabled StartRoutine StopAllRoutines GameObject"),
        ("AssetBundles.AssetAsyncLoader", null, "New Recycle Init Update MoveNext Current Reset"),
        ("AssetBundles.AssetBundleAsyncLoader", null, "New Recycle Init Update MoveNext Current Reset"),
        ("AssetBundles.ResourceWebRequester", null, "New Recycle Init Start Update IsAssetBundleRequest MoveNext Current Reset"),
        // a bundle's caller loads out of it and unloads it; loading bundle files and reaching every loaded bundle stay
        // the manager's
        ("Engine.AssetBundle", null,
            "New LoadFromFile TryLoadFromFile TryLoadFromMemory GetAllLoadedAssetBundles UnloadAllAssetBundles FindLoadedAsset " +
            "LoadAssetAsync LoadAllAssetsAsync Hash Destroy DestroyImmediate DontDestroyOnLoad"),
        // asset types are names to pass: no making, no raw data, no engine handles
        ("Engine.AudioClip", null, "New Bytes Format FormatOf Length LoadAudioData UnloadAudioData LoadState LoadType NativeHandle Destroy"),
        ("Engine.UI.Sprite", null, "New Create FromTexture Texture Rect Border Pivot AtlasTag"),
        ("Engine.SpriteAtlas", null, "New Pack GetSprite GetSprites Texture"),
        ("Engine.UI.Font", null, "TryGetDefault Texture RequestCharactersInTexture GetCharacterInfo CjkFallbackFileName"),
        ("Engine.DataAsset", null, "New TryParse Data Json Kind"),
        // a second channel manager, or the one forgotten with its channel and callbacks
        ("GameChannel.ChannelManager", "GameChannel.ChannelManager.instance", "New Release channel"),
        // the protocol manager, the network manager, the platform SDK internals
        ("ProtocolMgr", null, ""),
        ("Shell.Protocol", null, ""),
        ("NetManager", null, ""),
        ("Shell.Net", null, ""),
        ("SDKManager", null, ""),
        ("GameChannel.AndroidSDKHelper", null, ""),
        ("GameChannel.AndroidSDKListener", null, ""),
        // the developer tools
        ("DebugConsole", null, ""),
        ("ShowFPS", null, ""),
        ("FlyCam", null, ""),
        ("WaypointCam", null, ""),
        ("SkillEdit", null, ""),
        ("BuffEdit", null, ""),
        ("Shell.Tools", null, ""),
        // reflection and the platform's process, environment and loading types
        ("System.Type", null, ""),
        ("System.Activator", null, ""),
        ("System.Environment", null, ""),
        ("System.AppDomain", null, ""),
        ("System.Reflection", null, ""),
        ("System.Diagnostics", null, ""),
        ("System.IO.File", null, ""),
        ("System.IO.FileStream", null, ""),
        ("System.Net", null, ""),
        // a template names any component and sets its fields; the backend's texture handle; remoting leftovers
        ("Engine.TemplateAsset", null, "Parse TryParse"),
        ("Engine.Texture2D", "Engine.Texture2D(2, 2)", "NativeHandle"),
        ("System.IO.MemoryStream", "CustomDataStruct.StreamBuffer(8, true, true).memStream", "New GetLifetimeService InitializeLifetimeService"),
        ("System.IO.BinaryReader", "CustomDataStruct.StreamBuffer(8, true, true).binaryReader", "New"),
    ];

    /// <summary>
    /// The chunk returns one function, which serves both checks. It finds a type by walking its
    /// dotted path from _G, so "Engine.UI.Slider" goes through Engine and UI. Each step runs under
    /// pcall, because a holder may raise an error for an unknown name instead of giving nil, and
    /// both count as not found. A member counts as present when reading it raises no error,
    /// whatever the value. The check therefore rests on the bound types raising an error for names
    /// they lack; in a plain Lua table every name would seem to be there.
    /// </summary>
    private const string Walker = """
        local function find(path)
            local v = _G
            for part in path:gmatch('[^.]+') do
                local ok, nextv = pcall(function() return v[part] end)
                if not ok or nextv == nil then return nil end
                v = nextv
            end
            return v
        end
        -- A member that is there may hold nil (an unset field); one that is not there is an error.
        local function has(holder, member)
            return (pcall(function() return holder[member] end))
        end
        -- The first of the names that can be read, or nil when none can.
        local function reached(typeName, instanceExpr, members)
            local t = find(typeName)
            if members == '' then return t ~= nil and typeName or nil end
            if t == nil then return nil end
            local inst = instanceExpr and assert(load('return ' .. instanceExpr, 'reach', 't'))()
            for member in members:gmatch('%S+') do
                if has(t, member) or inst ~= nil and has(inst, member) then return typeName .. '.' .. member end
            end
            return nil
        end
        return function(typeName, instanceExpr, members, unreachable)
            if unreachable then return reached(typeName, instanceExpr, members) end
            local t = find(typeName)
            if t == nil then return typeName end
            local inst
            for member in members:gmatch('%S+') do
                if not has(t, member) then
                    if inst == nil and instanceExpr ~= nil then inst = assert(load('return ' .. instanceExpr, 'reach', 't'))() end
                    if inst == nil or not has(inst, member) then return typeName .. '.' .. member end
                end
            end
            return nil
        end
        """;

    /// <summary>The first missing type or member of each row that has one, looked up in the given Lua environment.</summary>
    public static List<string> Missing(LuaBinding.LuaState lua)
    {
        // The function belongs to the state it was compiled in, so it is made anew for each call
        // and its handle is released at the end of the method. The chunk needs pcall, load, assert
        // and string.gmatch in that state, so a state that withholds one of them cannot be checked
        // this way. Members are only read, not called, but reading a property runs its getter. The
        // instance expressions do run, and many of them make a GameObject in the active scene, so
        // the state should be one that belongs to a test.
        using var walk = (LuaBinding.LuaFunction)lua.Execute(Walker)[0]!;
        // Gathers the failures of all rows instead of stopping at the first, so one run shows
        // every row that needs attention.
        var missing = new List<string>();
        // Rows are independent, and a type may have several of them, so its name can turn up more
        // than once in the result. A row without members, such as Engine.AudioClip, asks only that
        // the type exists. Names are split at white space and are case-sensitive: isDone and
        // IsDone are two members. When a list is joined from several strings, each piece but the
        // last has to end in a space, or two names run together and are looked up as one that does
        // not exist.
        foreach (var (type, instance, members) in Rows)
        {
            // Without a fourth argument the Lua parameter unreachable is nil, which selects the
            // check for presence. The walker tries each member on the type first. It evaluates the
            // instance expression only when a member is not found there, and then keeps the
            // instance for the rest of the row, so a row whose members are all on the type makes
            // no object. A row that holds answers nil, and the pattern does not match that,
            // because null is not a string. An expression that fails to compile or run raises an
            // error from the walker and is not turned into a missing name.
            if (walk.Call(type, instance, members) is [string first, ..])
            {
                // The entry is the bare type name when the type itself is not found, and type and
                // member otherwise. For the row of GameChannel.ChannelType, that is
                // "GameChannel.ChannelType" or "GameChannel.ChannelType.Test". The walker stops at
                // the first failure in a row, so there is at most one entry per row, and putting
                // that name right may bring up the next one from the same row.
                missing.Add(first);
            }
        }
        // Empty when every row holds; otherwise the entries stand in the order of Rows.
        return missing;
    }

    /// <summary>The first name of each <see cref="Unreachable"/> row that the scripts can read.</summary>
    /// <remarks>Rows with an instance expression need the object it names (the launcher's rows: a started launcher).</remarks>
    public static List<string> Reached(LuaBinding.LuaState lua, bool withInstances)
    {
        // The same chunk as in Missing, compiled again here because the caller may pass another
        // state. Nothing is kept between the two checks, so they can run in either order.
        using var walk = (LuaBinding.LuaFunction)lua.Execute(Walker)[0]!;
        // Here an entry means the opposite of one in Missing: a name that could be read although
        // it must not be.
        var reached = new List<string>();
        // A row with no members holds only if nothing at all is found under its name. That covers
        // namespaces too: for "System.Reflection" or "Shell.Net", a namespace table would be
        // enough to fail, so no type may be registered below them. A row with members also holds
        // when its type is absent. It follows that a misspelt type or member passes without
        // notice, since a name that does not exist cannot be read. When adding a row, check the
        // spelling against the C# member, and keep the spaces where strings are joined.
        foreach (var (type, instance, members) in Unreachable)
        {
            // The true as fourth argument selects the check for absence. In this mode the walker
            // evaluates the instance expression at once, before it tries any member, but only
            // after it has found the type. Each member is then tried on the type and on the
            // instance, and one success is enough to fail the row. An expression that raises an
            // error, for instance because the object it looks for is not there, ends the whole
            // sweep and is not skipped. Passing null for the instance avoids that, but then only
            // the type itself is searched.
            if (walk.Call(type, withInstances ? instance : null, members, true) is [string first, ..])
            {
                // The entry is the type name for a row without members, and type and member
                // otherwise, for example "ScriptHost.Startup". Only the first readable name of a
                // row is given, so closing it off may uncover another in the same row.
                reached.Add(first);
            }
        }
        // Empty when no listed name could be read. Without instances this says less: a member that
        // can be read only through an object, such as a field or property of a component, has then
        // not been tried. Only a run with instances covers both columns.
        return reached;
    }
}
