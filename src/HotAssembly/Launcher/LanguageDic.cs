using Platform.Core.Host;
using Platform.Core;

/// <summary>
/// The launcher's own texts, readable before any game content is loaded, and the choice of the language
/// they are shown in. The language is read anew on every call, so a change made by the game shows at once.
/// </summary>
public static class LanguageDic
{
    /// <summary>Stored setting: the id of the language the game currently shows.</summary>
    public const string PrefKey_CurrentI2Language = "PK_LM_CurI2Lan";

    /// <summary>Stored setting: the id of the language chosen in the game's settings.</summary>
    public const string PrefKey_Set_I2Language = "PK_ST_I2Lan";

    internal static Dictionary<string, string[]>? _globalDictionary;
    internal static bool _globalDicInited;

    /// <summary>The text of <paramref name="key"/> in the current language, or the key itself when there is no such text.</summary>
    public static string GetTranslation(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_globalDicInited)
            InitGlobalDic();
        if (!_globalDictionary!.TryGetValue(key, out var row))
            return key;
        int id;
        if (StoredSettings.HasKey(PrefKey_CurrentI2Language))
            id = StoredSettings.GetInt(PrefKey_CurrentI2Language);
        else
            id = Math.Min(GetLanguageID(), row.Length - 1);
        // A stored id is whatever the game wrote; one that names no column falls back to English.
        return id >= 0 && id < row.Length ? row[id] : row[(int)GameLanguages.English];
    }

    /// <summary>The language id from the player's territory, the settings choice and the device's language, in that order.</summary>
    public static int GetLanguageID()
    {
        if (InfoServer.territoryType == TerritoryType.Vietnam)
            return (int)GameLanguages.Vietnamese;
        if (StoredSettings.HasKey(PrefKey_Set_I2Language))
            return StoredSettings.GetInt(PrefKey_Set_I2Language);
        return (int)DeviceLanguage.Read(Application.SystemLanguage, GameLanguages.ChineseTraditional);
    }

    /// <summary>Forgets the built table, so that the next lookup builds it again.</summary>
    internal static void ResetForTests()
    {
        _globalDictionary = null;
        _globalDicInited = false;
    }

    /// <summary>
    /// Each row holds one text per language in the column order of <see cref="GameLanguages"/>. Several
    /// Vietnamese texts spell their accents as combining marks after the base letter; those marks are
    /// written as escapes so that no editor can fold them into precomposed letters.
    /// </summary>
    static void InitGlobalDic()
    {
        _globalDictionary = new Dictionary<string, string[]>(StringComparer.Ordinal);
        _globalDictionary.Add("Confirm",
        [
            "确认",
            "確認",
            "Confirm",
            "確定",
            "확인",
            "Xa\u0301c đi\u0323nh",
        ]);
        _globalDictionary.Add("Cancel",
        [
            "取消",
            "取消",
            "Cancel",
            "取り消し",
            "취소",
            "Hu\u0309y",
        ]);
        _globalDictionary.Add("LoalResLoading",
        [
            "资源加载中...",
            "資源加載中...",
            "Resource loading...",
            "リソースロード中...",
            "자원 로드 중...",
            "Đang tải tài nguyên…",
        ]);
        _globalDictionary.Add("Downloading",
        [
            "更新中...",
            "更新中...",
            "Downloading...",
            "ダウンロード中...",
            "업데이트 중...",
            "Đang câ\u0323p nhâ\u0323t…",
        ]);
        _globalDictionary.Add("GooglePadLoad",
        [
            "下载固定资源中...",
            "下載固定資源中...",
            "Downloading fixed resources...",
            "固定リソースのダウンロード...",
            "고정 리소스 다운로드 중...",
            "Tải xuống tài nguyên cố định",
        ]);
        _globalDictionary.Add("DoNotShowAgain",
        [
            "不再提示",
            "不再提示",
            "Do not show again",
            "今度表示しない",
            "다시 표시하지 않음",
            "Không nhă\u0301c la\u0323i!",
        ]);
        _globalDictionary.Add("NeedResUpdate",
        [
            "需要更新资源，是否继续？(总大小<color=#00CCCC>{0}MB</color>)",
            "需要更新資源，是否繼續？ (總大小<color=#00CCCC>{0}MB</color>)",
            "An update patch is available. Download it now?(Patch size: <color=#00CCCC>{0}MB</color>)",
            "リソースを更新する必要があります。続行しますか？(合計サイズ<color=#00CCCC>{0}MB</color>)",
            "리소스 업데이트가 필요합니다. 계속할까요?(총 크기 <color=#00CCCC>{0}MB</color>)",
            "Câ\u0300n câ\u0323p nhâ\u0323t ta\u0300i nguyên, tiê\u0301p tu\u0323c?(<color=#00CCCC>{0}MB</color>)",
        ]);
        _globalDictionary.Add("ResDownloadFailed",
        [
            "资源下载失败，请检查网络！",
            "資源下載失敗，請檢查網路！",
            "Failed to download assets. Please check the network!",
            "情報のダウンロードに失敗しました。ネットワーク接続を確認してください！",
            "리소스 다운로드 실패. 네트워크를 확인해주세요.",
            "Ta\u0309i ta\u0300i nguyên thâ\u0301t ba\u0323i, mơ\u0300i kiê\u0309m tra ma\u0323ng!",
        ]);
        _globalDictionary.Add("NotEnoughDiskSpace",
        [
            "存储空间不足，请清理存储空间，重新登录！",
            "存儲空間不足，請清理存儲空間，重新登錄！",
            "Insufficient storage space. Please clear out some space and log in again!",
            "ストレージの空き容量が不足しています。空き容量を確保してから、もう一度ログインしてください！",
            "저장 공간이 부족합니다. 저장 공간을 정리한 후 다시 로그인해주세요! ",
            "Không gian lưu trư\u0303 không đu\u0309, mơ\u0300i xư\u0309 ly\u0301 rô\u0300i đăng nhâ\u0323p la\u0323i!",
        ]);
        _globalDictionary.Add("NeedGameUpdate",
        [
            "需要下载最新版本才能进入游戏，是否跳转更新？",
            "需要下載最新版本才能進入遊戲，是否跳轉更新？",
            "Please download the latest update patch before entering the game. Update the game now?",
            "ゲームに参加するには最新バージョンをダウンロードする必要があります。スキップして更新しますか？",
            "최신 버전을 다운로드해야 게임에 접속할 수 있습니다. 업데이트하겠습니까? ",
            "Câ\u0300n ta\u0309i PB mơ\u0301i nhâ\u0301t mơ\u0301i co\u0301 thê\u0309 va\u0300o game, xa\u0301c nhâ\u0323n câ\u0323p nhâ\u0323t?",
        ]);
        _globalDictionary.Add("BadNetwork",
        [
            "当前网络环境较差，建议您稍后尝试下载.",
            "當前網路環境較差，建議您稍後嘗試下載.",
            "Poor network connection. It is recommended that you try again later.",
            "ネットワークに接続できません、ネットワーク環境をご確認の上でもう一度お試しください",
            "현재 네트워크는 원활하지 않아 잠시 후 다시 다운로드 받아주시길 바랍니다.",
            "Ma\u0323ng ke\u0301m, ha\u0303y ta\u0309i la\u0323i sau",
        ]);
        _globalDictionary.Add("UsingMobileNetwork",
        [
            "当前正在使用移动网络下载，是否继续？",
            "當前正在使用移動網路下載，是否繼續？",
            "You are about to download data using the cellular network. Continue anyway?",
            "キャリア回線（4GやLTEなど）でダウンロードしてよろしいですか？",
            "현재 모바일 네트워크를 사용하여 다운로드 중입니다. 계속하시겠습니까?",
            "Hiê\u0323n đang du\u0300ng ma\u0323ng di đô\u0323ng đê\u0309 ta\u0309i, tiê\u0301p tu\u0323c?",
        ]);
        _globalDictionary.Add("ServerNoResponse",
        [
            "服务器无响应，请检查网络状态！",
            "伺服器無回應，請檢查網路狀態！",
            "Server is not responding. Please check the network!",
            "サーバーが応答していません。ネットワークの状態を確認してください。",
            "서버 응답 없음. 네트워크 상태를 확인해주세요!",
            "Sv không đa\u0301p ư\u0301ng, mơ\u0300i kiê\u0309m tra mang!",
        ]);
        _globalDictionary.Add("VersionDownloadFailed",
        [
            "版本号下载失败,请检查网络!",
            "版本號下載失敗,請檢查網路!",
            "Failed to download the version code. Please check the network!",
            "このバージョンのダウンロードに失敗しました。ネットワークの接続を確認してください。",
            "버전 번호 다운로드에 실패. 네트워크를 확인해주세요!",
            "Ta\u0309i sô\u0301 PB thâ\u0301t ba\u0323i, mơ\u0300i kiê\u0309m tra ma\u0323ng",
        ]);
        _globalDictionary.Add("UpdateError",
        [
            "资源更新出错, 请重新启动游戏！",
            "資源更新出錯，請重新啟動遊戲！",
            "Resource update error, please restart the game!",
            "リソースの更新エラーが発生しました。ゲームを再起動してください！",
            "자원 업데이트 오류, 게임을 다시 시작하세요!",
            "Lỗi cập nhật tài nguyên, vui lòng khởi động lại trò chơi!",
        ]);
        _globalDictionary.Add("GameLanguage",
        [
            "游戏语言",
            "遊戲語言",
            "GameLanguage",
            "ゲーム言語",
            "게임 언어",
            "Ngôn ngư\u0303 game",
        ]);
        _globalDictionary.Add("GameVoice",
        [
            "游戏语音",
            "遊戲語音",
            "GameVoice",
            "ゲーム音声",
            "게임 음성",
            "Ngôn ngư\u0303 Voice",
        ]);
        _globalDicInited = true;
    }
}
