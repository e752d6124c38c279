/*
 * Keeps the wording of dialogs, buttons and status lines in one place, so the code that shows them
 * holds no literals of its own. Everything but OutboxHint is a compile-time constant: its value is
 * copied into the code that uses it, so an assembly built against an older value shows the old
 * text until it is rebuilt. OutboxHint is a method because its folder is known only at run time.
 * The class holds no state, so there is no order of calls to respect.
 */
namespace LastBase.Game.Online;

/// <summary>The online screens' player-facing texts.</summary>
public static class OnlineTexts
{
    public const string ErrorTitle = "خطا";
    public const string OkButton = "باشه";
    /// <summary>Shown for a reply that does not have the expected form.</summary>
    public const string BadReply = "پاسخ سرور قابل خواندن نبود، چیزی تغییر نکرد. لطفا دوباره تلاش کنید";

    public const string WelcomeTitle = "آموزش";
    public const string Welcome = "به بازی لست بیس خوش آمدید، برای شروع آموزش آماده اید؟";
    /// <summary>
    /// Two labels in one string, start first and later second, parted by a plain comma with no
    /// space. The sentences use the Persian comma instead, so a plain comma inside a label would
    /// read as a further separator.
    /// </summary>
    public const string WelcomeButtons = "شروع آموزش,بعدا";
    public const string IdFailed = "There is a problem on creating new user, please report this to developer";
    public const string IdFailedTitle = "Error";
    public const string IdFailedButton = "ok";

    public const string RulesTitle = "قوانین بازی";
    /// <summary>
    /// Joined at compile time into one string of six lines: a greeting and five bullets. Each line
    /// but the last ends in \n, so a rule added at the end needs one put after the present last
    /// line.
    /// </summary>
    public const string Rules =
        "به میدان ربات ها خوش آمدید!\n" +
        "• با ربات خود وارد میدان شوید و تا آخرین ربات بمانید.\n" +
        "• مهمات، سپر و سلامتی را از روی زمین بردارید و از منطقه امن بیرون نروید.\n" +
        "• با سکه و الماس ربات های تازه بخرید یا صندوق باز کنید.\n" +
        "• نام کاربری توهین آمیز ممنوع است و حساب شما را به خطر می اندازد.\n" +
        "• با ثبت ایمیل، بازی خود را روی دستگاه دیگر هم داشته باشید.";
    public const string RulesAccept = "قبول دارم";

    public const string NameSaved = "نام کاربری شما ثبت شد";
    public const string NameSavedTitle = "عملیات موفقت";
    public const string NameTitle = "نام کاربری";
    /// <summary>
    /// States the limits 3 and 16 as plain text only; changing them here changes no check.
    /// </summary>
    public const string NameHint = "نام خود را بنویسید (3 تا 16 حرف)";
    public const string NameButton = "ثبت نام";

    public const string EmailTitle = "ذخیره بازی با ایمیل";
    public const string EmailHint = "ایمیل خود را بنویسید";
    public const string EmailSend = "فرستادن کد";
    public const string CodeHint = "کد ایمیل شده را بنویسید";
    public const string CodeSend = "تایید کد";
    public const string Back = "بازگشت";
    public const string Linked = "حساب بازی شما به ایمیل شما متصل شد و پروسه بازی شما در آن ذخیره خواهد شد";
    public const string LinkedTitle = "ذخیره بازی";
    public const string LoadOther = "آیا شما میخواهید حساب متصل به این ایمیل بارگذاری شود ؟ پروسه بازی فعلی از دست میرود";
    /// <summary>
    /// Same comma form as WelcomeButtons: load the account first, cancel second.
    /// </summary>
    public const string LoadOtherButtons = "بارگذاری حساب,لغو";
    public const string LoadOtherTitle = "بارگذاری حساب";
    /// <summary>Where the code is when the server writes mail to its outbox folder instead of sending it.</summary>
    public static string OutboxHint(string folder) => "ایمیل ها در این نسخه فرستاده نمی شوند؛ کد را در پوشه زیر پیدا کنید:\n" + folder;

    public const string Wait = "لطفا صبر کنید...";

    public const string UpdateText = "نسخه تازه بازی آماده است";
    public const string UpdateButton = "به روز رسانی";

    /// <summary>
    /// Ends in a colon and a space, so a rank can be appended directly.
    /// </summary>
    public const string YourRank = " رتبه شما در جهان: ";
    public const string TopsTitle = "برترین های جهان";
    public const string RateText = "اگر از این بازی خوشتون آمده لطفا به این بازی امتیاز بدهید";
    public const string RateButton = "امتیاز";
    public const string RateTitle = "امتیاز";
    public const string NotYet = "این بخش به همراه بسیاری از بخش های دیگر به زودی در آپدیت های بعدی اضافه خواهد شد. لطفا با امتیازها و نظرات خود از ما و این بازی حمایت کنید و با حمایت های شما آپدیت ها هر چه سریع تر ارائه خواهند شد";
    public const string NotYetButton = "نظر دادن";
    public const string NotYetTitle = "به زودی...";

    public const string Bought = "خرید با موفقیت انجام شد";
    public const string BoughtTitle = "عملیات موفق";
    public const string NoGems = "به مقدار کافی الماس ندارید";
    public const string NoGemsTitle = "خرید الماس";
    public const string ChestTitle = "خرید صندوق";
    public const string ChestBuy = "خرید";
    public const string Has = "دارد";
    public const string HasNot = "ندارد";

    public const string Unnamed = "ناشناس";
    public const string Offline = "اتصال به سرور برقرار نیست";
    /// <summary>
    /// Holds true because mainnet repeats a failed request by itself, after pauses of 2, 4, 8, 16
    /// and then 30 seconds.
    /// </summary>
    public const string OfflineHint = "بازی دوباره تلاش می کند...";
    public const string WeakNet = "اتصال ضعیف";
    public const string Connecting = "در حال اتصال...";

    /// <summary>
    /// The doubling promised here needs a clip watched to its end and an accepting server reply;
    /// showads then turns 120 into 240.
    /// </summary>
    public const string DoubleXp = "تماشای آگهی: تجربه دو برابر";
    /// <summary>
    /// Skipping ends the clip as Skipped, which leaves the experience undoubled.
    /// </summary>
    public const string SponsorSkip = "رد کردن";
    public const string SponsorTitle = "حامی بازی";
}
