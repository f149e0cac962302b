namespace Kolvane.Game.Art;

/// <summary>
/// The Korean ("kr") and Japanese ("jp") words of the localised captions. The host paints them
/// when it has a font with those scripts and keeps the English caption otherwise.
/// </summary>
public static class CaptionLanguages
{
    private static readonly Dictionary<string, (string Ko, string Ja)> Words = new()
    {
        ["NEXT"] = ("다음", "ネクスト"),
        ["HOLD"] = ("홀드", "ホールド"),
        ["SCORE"] = ("점수", "スコア"),
        ["PAUSE"] = ("일시 정지", "ポーズ"),
        ["CONTINUE?"] = ("계속할까요?", "コンティニュー？"),
        ["YOU HAVE"] = ("보유", "所持"),
        ["GAME OVER"] = ("게임 오버", "ゲームオーバー"),
        ["READY"] = ("준비", "レディ"),
        ["STAR SHOP"] = ("별 상점", "スターショップ"),
        ["FAILED"] = ("실패", "失敗"),
        ["CLEAR!"] = ("클리어!", "クリア！"),
        ["CONTINUE"] = ("계속하기", "コンティニュー"),
        ["RESUME"] = ("계속", "再開"),
        ["CLEAR"] = ("클리어", "クリア"),
        ["MISSION"] = ("미션", "ミッション"),
        ["LEVEL"] = ("레벨", "レベル"),
        ["THE TOP 11 ROWS WILL BE CLEARED"] = ("위쪽 11줄이 지워집니다", "上の11段が消えます"),
        ["ROUND"] = ("라운드", "ラウンド"),
        ["BEST"] = ("최고", "ベスト"),
        ["NEW BEST"] = ("신기록", "新記録"),
        ["SELECT STAGE"] = ("스테이지 선택", "ステージ選択"),
        ["WATCH AD +30"] = ("광고 보기 +30", "広告を見る +30"),
        ["STAGE"] = ("스테이지", "ステージ"),
        ["ARCADE"] = ("아케이드", "アーケード"),
        ["CLASSIC"] = ("클래식", "クラシック"),
        ["BATTLE"] = ("배틀", "バトル"),
        ["RANKING"] = ("랭킹", "ランキング"),
        ["EXIT GAME?"] = ("게임을 종료할까요?", "ゲームを終了しますか？"),
        ["YES"] = ("예", "はい"),
        ["NO"] = ("아니요", "いいえ"),
        ["MORE GAMES"] = ("더 많은 게임", "その他のゲーム"),
        ["CANCEL"] = ("취소", "キャンセル"),
        ["FIND OPPONENT"] = ("상대 찾기", "対戦相手を探す"),
        ["GET READY!"] = ("준비하세요!", "準備して！"),
        ["REMATCH"] = ("재대결", "再戦"),
        ["REMATCH?"] = ("재대결할까요?", "再戦する？"),
        ["RIVAL"] = ("상대", "ライバル"),
        ["SEARCHING..."] = ("찾는 중...", "検索中..."),
        ["WAITING..."] = ("기다리는 중...", "待機中..."),
        ["YOU"] = ("나", "あなた"),
    };

    /// <summary>The caption's words in the country code's language; null for "en" or a caption without them.</summary>
    public static string? Translate(string english, string code) =>
        !Words.TryGetValue(english, out var w) ? null : code == "kr" ? w.Ko : code == "jp" ? w.Ja : null;

    /// <summary>Every English caption that has its two translations.</summary>
    public static IReadOnlyCollection<string> Captions => Words.Keys;
}
