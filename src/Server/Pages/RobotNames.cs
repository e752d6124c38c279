namespace LastBase.Server.Pages;

/// <summary>Names for computer robots while no player has registered one yet.</summary>
internal static class RobotNames
{
    public static readonly string[] Pool =
    [
        "شاهین", "عقاب", "پلنگ", "ببر", "تندر", "آذرخش", "طوفان", "صاعقه", "سیمرغ", "اژدها",
        "پولاد", "فولاد", "آرش", "کوروش", "سهراب", "رستم", "بهرام", "داریوش", "کاوه", "بابک",
        "تیرداد", "آرمان", "پارسا", "سامان", "شهاب", "سپهر", "کیوان", "بردیا", "نیما", "سینا",
        "مهرداد", "فرهاد", "امید", "گرگ", "شیر", "یوز", "شبح", "رعد", "آتش", "سپند",
    ];
}
