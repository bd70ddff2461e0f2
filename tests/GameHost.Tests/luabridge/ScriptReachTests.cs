using System.Runtime.CompilerServices;
using Scripting;

namespace GameHost.Tests.LuaBridge;

/// <summary>
/// Every class and member of the host that the game's scripts call, walked from a script in a state
/// with the host bound: "A.B.C" is a class or a static member, "A.B:c" an instance member (of the class A.B).
/// </summary>
public sealed class ScriptReachTests : IDisposable
{
    private readonly HostFixture _host = new();
    private readonly LuaState _lua = new();

    public ScriptReachTests()
    {
        _host.Start();
        HostScriptClasses.BindAll(_lua);
    }

    public void Dispose()
    {
        _lua.Dispose();
        _host.Dispose();
    }

    private const string Reached = """
        -- Root component and start-up; singletons and polled operations
        GameRunTimeSetting.Instance
        GameRunTimeSetting:IsOffline GameRunTimeSetting:IsShowFps GameRunTimeSetting:IsHall
        GameRunTimeSetting:IdBeginActor GameRunTimeSetting:IdBeginMissile GameRunTimeSetting:IdBeginTrick
        AudioManager.Instance PoolManager.Instance Battle.Instance GameDataManager.Instance
        BaseRoutineOperation:IsDone BaseRoutineOperation:MoveNext BaseRoutineOperation:Reset BaseRoutineOperation:Current
        -- Game phases (the scripts pass a phase class)
        GameProcedure.Release GameProcedure.CollectAllProcedures GameProcedure.GetProcedure GameProcedure.ChangeTo
        BattleProcedure EnterGameProcedureNode ErrorProcedure GameProcedureNode_SeviceInitialize
        LocalDataDumpControl VersionControl
        -- Object pools
        PoolManager:CacheSceneObject PoolManager:ClearForExplore PoolManager:ClearForLoadScene
        PoolManager:ClearForMainScene PoolManager:ClearObjectByType PoolManager:ClearPoolByType PoolManager:ClearSceneObjectByType
        PoolManager.GetPoolType PoolManager:LoadSceneObject PoolManager:SetNoDeleteList
        PoolManager:SetPreLoadSceneObject PoolManager:SetPreLoadSceneObjects PoolManager:UpdateCurRunBundlePathDic PoolManager:noDelectList
        PoolManager.LoadHandler
        PoolType.battleText PoolType.bullet PoolType.dynamicObjects PoolType.effect PoolType.explore PoolType.mainScene
        PoolType.monster PoolType.other PoolType.player PoolType.trick PoolType.ui
        -- Logger
        Logger.Log Logger.LogWarning Logger.LogError Logger.SetLogModuleBlackList Logger.Assert Logger.IsEnableDebugMode
        -- Asset bundles and resources; built-in assets
        JAssetBundleCreateRequest.New JAssetBundleCreateRequest:core JAssetBundleCreateRequest:IsDone
        ResourceManager.AddMapping ResourceManager.RemoveMapping ResourceManager.GetFilePath ResourceManager.GetRealBundlePath
        ResourceManager.GetFileBundle ResourceManager.GetFileContent ResourceManager.LoadAssetBundle ResourceManager.LoadScene
        ResourceManager.LoadPrefabSync ResourceManager.ClearUnusedBundles ResourceManager.GetAllInOneName ResourceManager.GetMainBundleName
        SpritesManager:GetSprite SpritesManager:ImportFolder SpritesManager:sprites
        TextureManager:GetSprite TextureManager:ImportFolder
        -- Scene-graph utilities
        ExtensionUtils.Is3D ExtensionUtils.BasicTerrianHeight ExtensionUtils.GetOrAdd ExtensionUtils.TryDestroy
        ExtensionUtils.FindChild ExtensionUtils.FindParent ExtensionUtils.ErgodicChilds ExtensionUtils.ErgodicParents
        ExtensionUtils.GetTransHierarchy ExtensionUtils.Standardize ExtensionUtils.StandardizeWithoutScale
        ExtensionUtils.ToGround ExtensionUtils.To3DGround ExtensionUtils.ToBasicGround ExtensionUtils.ToZeroGround
        Utils.AddChild Utils.AddChildAndReset Utils.NearlyEquals Utils.Standardize Utils.StandardizeWithoutScale
        -- Sound
        AudioManager:OnLoad AudioManager:Release AudioManager:PlayAudioForBackground AudioManager:StopAudioForBackground
        AudioManager:PlayAudioForClip AudioManager:DeleteAudioClip AudioManager:SetAudioBaseVolume AudioManager:SetCurBackgroundAudioVolume
        AudioManager:SetCurClipAudioVolume AudioManager:SetCurClipAudiosTypeVolume AudioManager:SetSelectClipAudioVolume
        AudioManager:ResetAudiosTypeVolume AudioManager:StopCurClipAudiosType AudioManager:ResumeCurClipAudiosType AudioManager:clipAudioParent
        -- Script settings and platform paths
        LuaConst.useBundle LuaConst.isOpenLuaDebug LuaConst.luaDir LuaConst.hotupdateDir LuaConst.osDir LuaConst.luaResDir
        LuaConst.zbsDir LuaConst.openLuaSocket LuaConst.openLuaDebugger LuaConst.BundleExtName LuaConst.customSettingLuaDirs
        LuaConst.hotUpdateBaseLuaFiles LuaConst.customSettingSavePBLuaPath LuaConst.custonSetting_protoc LuaConst.custonSetting_protoc_gen_dir
        LuaConst.IsQzHotUpdate
        PlatformHelper.ArtBundleLocalPath PlatformHelper.ArtPersistentPath PlatformHelper.ScriptPersistentPath PlatformHelper.ScriptBundleLoadPath
        PlatformHelper.FileLoadStreamingAseetsPath PlatformHelper.ScriptVersionFileName PlatformHelper.ArtVersionFileName
        PlatformHelper.BundleServerUrl PlatformHelper.BundleTestServerUrl PlatformHelper.LogSavePath
        -- Battle loop and logic-manager registry
        Battle:Start Battle:Tick Battle:Release Battle:AddRenderCommands Battle:SetBattleStart Battle:SetBattleNodeRef
        Battle:SetBattleTextConfig Battle:SetBattleCameraFollow Battle:GetBattleCameraPos Battle:GetBattleCamera
        Battle:GetIdBySceneObject Battle.IsEnterBattle Battle:ClearLogicAndRender Battle.Multiple Battle:LogicFrameRate Battle:RenderFrameRate
        LogicManager.Instance LogicManager.LogicActorManager LogicManager:Tick LogicManager:ClearRenderDirty
        LogicManager:SetGameStartTime LogicManager:battleStartTime LogicManager:Clear LogicManager:Release
        XvGame.XvManager:AddRenderCmd
        -- Logic actors and components
        LogicActor XvGame.IComponent XvGame.ComProperty XvGame.LogicActorManager
        XvGame.ActorFactory.MakeFrameActor XvGame.ActorFactory.MakeTrick XvGame.LogicActorManager:GeneratePawnUid
        XvGame.LogicCoreState.Stop XvGame.RootType.Default EActorType ETeam InputEventType InputSource
        -- Configuration templates
        GameDataManager:GetActorTemplate GameDataManager:ReLoadEffectConfig GameDataManager:ReLoadIconConfig
        GameDataManager:ReLoadMarkConfig GameDataManager:ReLoadSoundConfig GameDataManager:ReLoadTrickConfig GameDataManager:ReloadAIData
        GameDataManager:ReloadAcotrConfig GameDataManager:ReloadSkillConfig
        -- Battle geometry and random numbers
        XvGame.MathUtils.AngleOfLine XvGame.MathUtils.AddAngle XvGame.MathUtils.DecAngle XvGame.MathUtils.AngleToQuat
        XvGame.MathUtils.QuatToAngle XvGame.MathUtils.VectorToAngle XvGame.MathUtils.GetRadianByAngle XvGame.MathUtils.DecomposeAngle
        XvGame.MathUtils.ChangePos2WorldVector3
        XvGame.GameUtils.DistancePoint XvGame.GameUtils.DistanceSqr XvGame.GameUtils.IsInPoly XvGame.GameUtils.GetCrossPoint
        XvGame.XvSceneUtils.SetRandom XvGame.XvSceneUtils.RandInt XvGame.XvSceneUtils.FindNode XvGame.XvSceneUtils.SetLayer
        XvGame.XvSceneUtils.GetIntListCount XvGame.XvSceneUtils.GetIntListByLuaTable XvGame.XvSceneUtils.GetFloatListByLuaTable
        XvGame.XvSceneUtils.ParseIntList2ByLuaTable XvGame.XvSceneUtils.GetStringListByLuaTable
        -- Render manager and its commands
        RenderManager RenderEventType
        -- File tools and crypto utilities
        FileTools.FileExist FileTools.DirectoryExist FileTools.FormatPath FileTools.MoveFile FileTools.CopyDir FileTools.ReadAllText
        FileTools.ReadAllBytes FileTools.WriteAllBytes FileTools.WriteAllText FileTools.GetStringMD5 FileTools.md5file FileTools.DeleteFolder
        FileTools.DeleteFolder1 FileTools.DeleteDirectory FileTools.ClearDirectory FileTools.CreateDirectory FileTools.DeleteFile
        FileTools.GetFileLength FileTools.GetBytesByString FileTools.GetStringByBytes FileTools.GetFileExtension FileTools.RemoveFileExtension
        FileTools.GetSpecifyFilesInFolder FileTools.GetAllDirsInFolder FileTools.GetAssetPath FileTools.FormatEngineAssetDataBasePath
        FileTools.CopyAssetDir FileTools.MoveAssetDir FileTools.HumanReadableFilesize
        FileCatchData.New FileCatchData:state FileCatchData:message FileCatchData:data
        AesCryptoHelper.Encodeing AesCryptoHelper.EncryptionByAES AesCryptoHelper.Base64Encoding AesCryptoHelper.Decodeing
        AesCryptoHelper.DecryptionByAES AesCryptoHelper.Base64decoding
        -- Safe areas, pointer-event hub, motion widgets, layout and sorting helpers
        UISafeArea:GetSafeArea UISafeArea:SetSafeAreaBlack UISafeArea:center UISafeArea:left UISafeArea:standardRate
        UISignleSafeArea.canvasWidth UISignleSafeArea.canvasHeight UISignleSafeArea:GetSafeArea UISignleSafeArea:center
        UISignleSafeArea:bottom UISignleSafeArea:standardRate UISignleSafeArea:cs UISignleSafeArea:layoutGroups
        UIEventTrigger.Type.OnPointerLongClick UIEventTrigger.Type.OnBeginDrag UIEventTrigger:AddListener UIEventTrigger:RemoveListener
        UIEventTrigger:PassEvent UIEventTrigger:OnPointerDown UIEventTrigger:OnPointerUp UIEventTrigger:OnPointerClick UIEventTrigger:OnDrag
        UIFollowControl:OnInit UIFollowControl:sceneCamera UIFollowControl:uiCamera UIFollowControl:tar UIFollowControl:scenePosOffset
        PlayProgressAnim.GetProgressAnim PlayProgressAnim.ResetProgressAnim PlayProgressAnim:InitProgress PlayProgressAnim:SetProgress
        PlayProgressAnim:ResetProgress PlayProgressAnim:OpenHandler PlayProgressAnim:curValue PlayProgressAnim:time
        BattleAutoCircleAnim:Play BattleAutoCircleAnim:angleSpeed BattleAutoCircleAnim:pointImage
        DragUI:SetMoveRange DragUI:MoveTo
        EnterGuideRotateCtrl:AddListener EnterGuideRotateCtrl:RemoveListener EnterGuideRotateCtrl:speed EnterGuideRotateCtrl:curAngle
        EnterGuideKeepPosCtrl:AddInfoList EnterGuideKeepPosCtrl:Clear EnterGuideKeepPosCtrl:infoList
        UICanvasOrder:UpdateSortingOrder UICanvasOrder:baseSortOrder UICanvasOrder:attachSortOrder
        UIParticalEffect:UpdateSortingOrder UIParticalEffect:baseSortOrder UIParticalEffect:attachSortOrder
        -- Script service: UI, animation and debug operations
        CSForLuaInterface.AddUIFollow CSForLuaInterface.OpenUIAdditionalShaderChannels CSForLuaInterface.SetRectTransformSize
        CSForLuaInterface.GetColorByString CSForLuaInterface.CallBackUISizeChange CSForLuaInterface.ForceRebuildForScrollViewContent
        CSForLuaInterface.Instantiate CSForLuaInterface.SetParticleMaterialTexture CSForLuaInterface.GetRelativePosition2World
        CSForLuaInterface.TransformRect CSForLuaInterface.SelectSceneSceneObject CSForLuaInterface.IsClickOnUI
        CSForLuaInterface.DoMove CSForLuaInterface.DoLocalMove CSForLuaInterface.DoPause CSForLuaInterface.GlideAnimationMoveTo
        CSForLuaInterface.GlideAnimationChangeEndValue CSForLuaInterface.ResetGlide CSForLuaInterface.FadeInOut
        CSForLuaInterface.InitEffectAnimation CSForLuaInterface.PlayEffectAnimationByIndex CSForLuaInterface.AnimationCrossFade
        CSForLuaInterface.GetPlayAnimationName CSForLuaInterface.PlayAnimState CSForLuaInterface.SetAnimSample
        CSForLuaInterface.SetAnimSampleStart CSForLuaInterface.SetAnimSampleEnd CSForLuaInterface.StopPlayAnim
        CSForLuaInterface.GetAnimationTime CSForLuaInterface.GetAllSceneObject CSForLuaInterface.GetParentPath
        CSForLuaInterface.CreateDebugMap CSForLuaInterface.SetDebugPath CSForLuaInterface.RemovePathById CSForLuaInterface.DeleteDebugMap
        CSForLuaInterface.nameList CSForLuaInterface.results CSForLuaInterface.ShowFps
        -- Diagnostics and general utilities
        Unique.ClientProfiler.BeginSample Unique.ClientProfiler.EndSample Unique.ClientProfiler.BeginSampleAim Unique.ClientProfiler.EndSampleAim
        Utils.Assert Utils.TryCreateParentDir Utils.CopyAll Utils.CopyAllBundle Utils.ConvertFromUnixTimestamp Utils.ConvertToUnixTimestamp
        Utils.BetterGUIButton Utils.BetterGUITextArea Utils.Random Utils.EngineRandom
        -- Loading screen
        LoadingController.instance LoadingController.isPlayEnd LoadingController.CloseLoading LoadingController.GetSizeString
        LoadingController:OnInit LoadingController:InitProgress LoadingController:SetLoadingInfo LoadingController:ProgressPlus
        LoadingController:SetTotalSize LoadingController:PlayVideo LoadingController:OnSkipClick LoadingController:OnQuit
        LoadingController:Progress LoadingController:slider LoadingController:text LoadingController:handle
        LocalText.startUpdateText LocalText.startGameText LocalText.startDumpFileText LocalText.runDumpFileText
        LocalText.startCacheFileText LocalText.runCacheFileText LocalText.readyEndText LocalText.cidi_unload_ab_tips
        """;

    /// <summary>Instance members are looked up on the class's metatable through an object of it (or of a subclass).</summary>
    private static readonly Dictionary<string, Type> Probes = new()
    {
        ["GameRunTimeSetting"] = typeof(GameRunTimeSetting),
        ["FileCatchData"] = typeof(FileCatchData),
        ["LoadingController"] = typeof(LoadingController),
        ["BaseRoutineOperation"] = typeof(JAssetBundleCreateRequest),
        ["PoolManager"] = typeof(PoolManager),
        ["JAssetBundleCreateRequest"] = typeof(JAssetBundleCreateRequest),
        ["SpritesManager"] = typeof(SpritesManager),
        ["TextureManager"] = typeof(TextureManager),
        ["AudioManager"] = typeof(AudioManager),
        ["Battle"] = typeof(global::Battle),
        ["GameDataManager"] = typeof(GameDataManager),
        ["LogicManager"] = typeof(LogicManager),
        ["XvGame.XvManager"] = typeof(XvGame.LogicActorManager),
        ["XvGame.LogicActorManager"] = typeof(XvGame.LogicActorManager),
        ["UISafeArea"] = typeof(UISafeArea),
        ["UISignleSafeArea"] = typeof(UISignleSafeArea),
        ["UIEventTrigger"] = typeof(UIEventTrigger),
        ["UIFollowControl"] = typeof(UIFollowControl),
        ["PlayProgressAnim"] = typeof(PlayProgressAnim),
        ["BattleAutoCircleAnim"] = typeof(BattleAutoCircleAnim),
        ["DragUI"] = typeof(DragUI),
        ["EnterGuideRotateCtrl"] = typeof(EnterGuideRotateCtrl),
        ["EnterGuideKeepPosCtrl"] = typeof(EnterGuideKeepPosCtrl),
        ["UICanvasOrder"] = typeof(UICanvasOrder),
        ["UIParticalEffect"] = typeof(UIParticalEffect),
    };

    private const string Walker = """
        local reached, probes = ...
        local function class(path)
          local v = _G
          for part in string.gmatch(path, "[^%.]+") do
            if type(v) ~= "table" then return nil end
            v = rawget(v, part)
          end
          return v
        end
        local function static(cls, name)
          while cls ~= nil do
            if rawget(cls, name) ~= nil then return true end
            local meta = getmetatable(cls)
            if meta == nil then return false end
            if meta.getters ~= nil and meta.getters[name] ~= nil then return true end
            cls = meta.base
          end
          return false
        end
        local missing = {}
        local entries = {}
        for line in string.gmatch(reached, "[^\n]+") do
          if not string.match(line, "^%s*%-%-") then
            for entry in string.gmatch(line, "[%w_%.:]+") do entries[#entries + 1] = entry end
          end
        end
        for _, entry in ipairs(entries) do
          local owner, member = string.match(entry, "^(.-):([%w_]+)$")
          local found
          if owner ~= nil then
            local mt = probes[owner] ~= nil and debug.getmetatable(probes[owner])
            found = mt and (mt.methods[member] ~= nil or mt.getters[member] ~= nil)
          elseif class(entry) ~= nil then
            found = true
          else
            local path, name = string.match(entry, "^(.*)%.([%w_]+)$")
            local cls = path and class(path)
            found = type(cls) == "table" and static(cls, name)
          end
          if not found then missing[#missing + 1] = entry end
        end
        return table.concat(missing, " ")
        """;

    [Fact]
    public void Every_class_and_member_the_scripts_reach_is_bound()
    {
        using var probes = _lua.CreateTable();
        foreach (var (name, type) in Probes) probes.Set<object>(name, RuntimeHelpers.GetUninitializedObject(type));
        using var walk = _lua.DoBytes(System.Text.Encoding.UTF8.GetBytes("return function(...) " + Walker + " end"), "walk.lua")[0] as Scripting.Handles.LuaFunction;
        var missing = walk!.Invoke<string, Scripting.Handles.LuaTable, string>(Reached, probes);
        Assert.True(missing == "", "not reachable from a script: " + missing);
    }

    [Theory]
    [InlineData("TransformExtension")]
    [InlineData("SceneObjectExtension")]
    [InlineData("QzLoadingControl")]
    [InlineData("LocalLoadingControl")]
    public void Host_only_classes_are_out_of_the_scripts_reach(string name) =>
        Assert.Null(_lua.DoString("return rawget(_G, \"" + name + "\")", "hidden.lua")[0]);

    [Fact]
    public void Scripts_hear_long_presses_and_read_the_safe_area_canvas()
    {
        var trigger = new Engine.Scene.SceneObject("button").AddComponent<UIEventTrigger>();
        _lua["trigger"] = trigger;
        _lua.DoString("""
            pressed = 0
            trigger:AddListener(UIEventTrigger.Type.OnPointerLongClick, function(data) pressed = pressed + 1 end)
            width = UISignleSafeArea.canvasWidth
            """, "press.lua");
        trigger.OnPointerDown(new Engine.UI.PointerEventData(_host.Runtime.UI.Events));
        _host.Frames(40, 0.02f);
        Assert.Equal(1.0, _lua["pressed"]);
        Assert.Equal(0.0, _lua["width"]);
    }

    [Fact]
    public void Scripts_hash_encrypt_and_read_files_through_the_file_tools()
    {
        var file = Path.Combine(_host.Persistent, "s.txt");
        _lua["path"] = file;
        var r = _lua.DoString("""
            local w = FileTools.WriteAllText(path, "ゲーム")
            local read = FileTools.ReadAllText(path)
            local cipher = AesCryptoHelper.Encodeing("hello", "0123456789abcdef", "fedcba9876543210")
            return w.state, read.data, FileTools.md5file(path) == FileTools.GetStringMD5("ゲーム"),
                AesCryptoHelper.Decodeing(cipher, "0123456789abcdef", "fedcba9876543210"), LoadingController.GetSizeString(1536)
            """, "files.lua");
        Assert.Equal(new object?[] { true, "ゲーム", true, "hello", "1.50K" }, r);
    }

    [Fact]
    public void Scripts_set_the_id_boundaries_log_and_name_phases_by_their_class()
    {
        using var log = new Engine.Tests.LogCapture();
        _lua.DoString("""
            local s = GameRunTimeSetting.Instance()
            s.IdBeginActor, s.IdBeginTrick, s.IdBeginMissile = 1, 1000, 2000
            Logger.IsEnableDebugMode = true
            Logger.LogError("Battle", "from a script")
            GameProcedure.CollectAllProcedures()
            found = GameProcedure.GetProcedure(BattleProcedure) ~= nil
            """, "reach.lua");
        Assert.Equal(2000, GameRunTimeSetting.Instance().IdBeginMissile);
        Assert.Equal(1000, GameRunTimeSetting.Instance().IdBeginTrick);
        Assert.True(log.Contains("[ERR][Battle]:from a script"));
        Assert.Equal(true, _lua["found"]);
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("GameProcedure.GetProcedure('BattleProcedure')", "reach.lua"));
        Assert.Contains("GameProcedure.GetProcedure: bad argument #1 (bound class expected, got string)", e.Message);
    }
}
