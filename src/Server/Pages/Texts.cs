/*
 * Holds the fixed wording that the request code sends back, so checks return or throw a constant
 * instead of building text. NameRules.Check returns one of the name texts as its error, and
 * UrlEncodedForm passes others to BadInputException beside a short English detail. Unnamed also
 * acts as data: the leaderboard prints it for an empty name, and the name check compares its key
 * with each candidate's. MailBody is the one text built at run time.
 */
namespace LastBase.Server.Pages;

/// <summary>
/// Every reply text. Error texts are Persian because the game shows them to the player unchanged; none contains
/// "/", so a reply split at "/" never yields "ok" by accident.
/// </summary>
internal static class Texts
{
    public const string Ok = "ok";
    public const string ProbeFile = "ok";

    /// <summary>"makeid.php" reports failure as a number of 0 or less.</summary>
    public const string IdFailed = "0";

    /// <summary>
    /// Also raised when a form body ends before its declared Content-Length has been read.
    /// </summary>
    public const string BadRequest = "درخواست نامعتبر است";
    public const string MissingField = "اطلاعات درخواست ناقص است";
    /// <summary>
    /// Raised by the form reader for more than 32 fields, a key over 64 characters or a value over
    /// 8192.
    /// </summary>
    public const string TooLong = "مقدار ارسال شده بیش از حد طولانی است";
    public const string BadId = "شناسه کاربر نامعتبر است";
    public const string BadNumber = "عدد ارسال شده نامعتبر است";
    public const string UnknownPlayer = "حساب کاربری پیدا نشد";
    public const string TooManyRequests = "تعداد درخواست ها زیاد است، لطفا کمی بعد دوباره تلاش کنید";

    /// <summary>
    /// The 3 and 16 are typed into the text, so they must change together with NameRules.MinLength
    /// and MaxLength.
    /// </summary>
    public const string NameLength = "نام کاربری باید بین 3 تا 16 حرف باشد";
    /// <summary>
    /// Also returned for a mark with no letter under it or for two joiners side by side. Length is
    /// judged before characters, so "a!" gets NameLength instead.
    /// </summary>
    public const string NameLetters = "نام کاربری فقط می تواند حروف فارسی یا انگلیسی، عدد، فاصله، خط تیره و زیرخط داشته باشد";
    /// <summary>
    /// NameRules.Check returns this for a name whose key equals that of Unnamed, even if joiners or
    /// diacritics were added.
    /// </summary>
    public const string NameTaken = "این نام کاربری قبلا انتخاب شده است";

    public const string EmailInvalid = "ایمیل وارد شده معتبر نیست";
    public const string MailFailed = "ارسال ایمیل انجام نشد، لطفا دوباره تلاش کنید";
    public const string CodeWrong = "کد وارد شده اشتباه است";
    public const string CodeExpired = "کد تایید منقضی شده است، لطفا دوباره درخواست کنید";
    public const string CodeMissing = "ابتدا کد تایید را درخواست کنید";
    public const string CodeTooManyTries = "تعداد تلاش ها بیش از حد مجاز است، لطفا کد جدید درخواست کنید";
    public const string CodeOtherEmail = "این کد برای ایمیل دیگری فرستاده شده است";

    public const string BadCollection = "مجموعه ربات ها نامعتبر است";
    public const string NotEnoughGems = "الماس کافی نیست";
    public const string BadMatch = "نتیجه بازی نامعتبر است";
    public const string MatchTooSoon = "نتیجه بازی ها سریع تر از زمان یک بازی فرستاده شده است";
    public const string BadChestPrice = "صندوقی با این قیمت وجود ندارد";
    public const string AlreadyDoubled = "تجربه این بازی قبلا دو برابر شده است";
    public const string NoMatchToDouble = "بازی برای دو برابر کردن تجربه پیدا نشد";

    public const string NoSuchRobot = "این ربات وجود ندارد";
    public const string RobotOwned = "این ربات را قبلا خریده اید";
    public const string BuyPreviousFirst = "ابتدا ربات قبلی را بخرید";
    public const string NotEnoughCoins = "سکه کافی نیست";
    public const string NoSuchRate = "این مقدار الماس قابل تبدیل نیست";
    public const string NoSuchChest = "این صندوق وجود ندارد";
    public const string CollectionFull = "تعداد ربات ها بیش از حد مجاز است";
    public const string BalanceFull = "موجودی بیش از حد مجاز است";
    public const string FreeChestNotReady = "صندوق رایگان هنوز آماده نیست، کمی بعد دوباره سر بزنید";
    public const string WalletByRulesOnly = "سکه ها، الماس ها و ربات ها فقط با خرید در بازی تغییر می کنند";
    public const string TryAgain = "لطفا دوباره تلاش کنید";

    public const string InternalError = "خطای داخلی سرور";
    public const string NoSuchPage = "صفحه پیدا نشد";
    public const string WrongMethod = "این نوع درخواست برای این صفحه پذیرفته نیست";

    /// <summary>Shown in the leaderboard for a player who has not chosen a name (and reserved as a name).</summary>
    public const string Unnamed = "ناشناس";

    public const string MailSubject = "کد تایید حساب بازی";

    /// <summary>
    /// The code is text because it can start with zeros: 42 is mailed as 000042, and NormalizeCode
    /// accepts exactly six digits.
    /// </summary>
    public static string MailBody(string code, int minutes) =>
        $"کد تایید شما: {code}\n\nاین کد تا {minutes} دقیقه معتبر است. اگر شما این کد را درخواست نکرده اید، این ایمیل را نادیده بگیرید.\n";
}
