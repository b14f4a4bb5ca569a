namespace Velmora.Protocol;

/// <summary>
/// Request codes (the value of <c>demander</c> or <c>demande</c>) and answer codes. Both ends compare them
/// as exact texts, so they live here once.
/// </summary>
public static class Codes
{
    public const string CODE_LOGIN = "98181112";
    public const string CODE_USER_REFRESH = "94805048017";
    public const string CODE_CONNECTION_CHECK = "9880451246";
    public const string CODE_ONLINE_MESSAGE_ACK = "58017170073";
    public const string CODE_LAST_WINNER = "664410094";
    public const string CODE_GAME_LIFE_LOST = "2891992767";
    public const string CODE_GAME_POINT = "936662449";
    public const string CODE_GAME_CONTINUE_LIVES = "826580463";
    public const string CODE_GAME_START_LIVES = "17210927";
    public const string CODE_GAME_LAST_CARD = "33285560786";
    public const string CODE_GAME_SCORE_RESET = "882197268283";
    public const string CODE_GAME_OVERS_RESET = "18781944282";
    public const string CODE_GAME_OVER_CONTINUABLE = "10075124140";
    public const string CODE_GAME_LIVES_ZERO = "50353076506";
    public const string CODE_GAME_EQUAL_WON = "156981942";
    public const string CODE_REGISTER = "422235";
    public const string CODE_RECOVERY_SEND_MAIL = "67622582421VerifMail";
    public const string CODE_RECOVERY_CONFIRM = "confirmerLeCode";
    public const string CODE_RECOVERY_SET_PASSWORD = "modifierMdp";
    public const string CODE_SUPPORT = "56627314";
    public const string CODE_WITHDRAWAL = "411843386493";
    public const string CODE_BUY_LIFE = "1266134443";
    public const string CODE_RANKING_CURRENT = "45834401700";
    public const string CODE_RANKING_LAST_WINNERS = "6406370361";
    public const string CODE_GAMES_LEFT = "645191924";
    public const string CODE_RANKING_PAGES = "29402108";
    public const string CODE_SERVER_NOTICE = "5326114181";

    /// <summary><see cref="CODE_BUY_LIFE"/> as the integer form field it is sent as.</summary>
    public const int CODE_BUY_LIFE_INTEGER = 1266134443;

    public const string ANSWER_LOGIN_REFUSED = "74872273853";
    public const string ANSWER_PURCHASE_DONE = "6714359122";
    public const string ANSWER_WITHDRAWAL_ERROR = "139334037";
    public const string ANSWER_PSEUDO_TAKEN = "625226415";
    public const string ANSWER_EMAIL_TAKEN = "751440586";

    /// <summary>
    /// A registration whose pseudo the service's rules refuse (a character or a mix of scripts it does not take),
    /// apart from one already taken: the player must choose another kind of pseudo, not try a variant.
    /// </summary>
    public const string ANSWER_PSEUDO_REFUSED = "492716385";
    public const string ANSWER_RECOVERY_MAIL_SENT = "58080700736034";
    public const string ANSWER_RECOVERY_CODE_OK = "17263126241";

    /// <summary>The account was created. Only this answer counts as created: an empty one is a failed exchange.</summary>
    public const string ANSWER_REGISTER_CREATED = "308617254";

    /// <summary>The new password was set; only a confirmed code gets this answer.</summary>
    public const string ANSWER_RECOVERY_PASSWORD_SET = "4620938157";

    /// <summary>
    /// A login, registration or password-reset request refused by a rate limit (sent with status 429), so the
    /// client can say "try later" instead of a refusal that would blame the player's input. A client that does not
    /// know it reads it as a refused login (too short for a login answer).
    /// </summary>
    public const string ANSWER_TOO_MANY_ATTEMPTS = "73190462858";

    /// <summary>The answer to a purchase the account has too few cards for.</summary>
    public const string ANSWER_PURCHASE_TOO_FEW_CARDS = "3150948827";

    /// <summary>
    /// The support message was stored for the operator. Only this answer counts as sent: a refusal or a failed
    /// exchange must not tell the player the message went through.
    /// </summary>
    public const string ANSWER_SUPPORT_STORED = "86120547339";

    /// <summary>
    /// Answers to the start event (action 3): the game started; no game is left today; or a game the login
    /// would resume is still under way, so starting another would only add lives to it.
    /// </summary>
    public const string ANSWER_GAME_STARTED = "40931788261";
    public const string ANSWER_NO_GAME_LEFT = "77130952648";
    public const string ANSWER_GAME_UNFINISHED = "26058139947";

    /// <summary>Game event request code by action number 0 to 10 (actions 5 and 9 share one code).</summary>
    public static IReadOnlyList<string> GameActions { get; } =
    [
        CODE_GAME_LIFE_LOST,
        CODE_GAME_POINT,
        CODE_GAME_CONTINUE_LIVES,
        CODE_GAME_START_LIVES,
        CODE_GAME_LAST_CARD,
        CODE_GAME_SCORE_RESET,
        CODE_GAME_OVERS_RESET,
        CODE_GAME_OVER_CONTINUABLE,
        CODE_GAME_LIVES_ZERO,
        CODE_GAME_SCORE_RESET,
        CODE_GAME_EQUAL_WON,
    ];

    /// <summary>The request code of a game event, or null for an action outside 0 to 10.</summary>
    public static string? ForGameAction(int action) =>
        action >= 0 && action < GameActions.Count ? GameActions[action] : null;
}
