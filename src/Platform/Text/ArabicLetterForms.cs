namespace LastBase.Platform.Text;

/// <summary>How a character takes part in cursive joining.</summary>
public enum JoiningType : byte
{
    /// <summary>Breaks the join on both sides (spaces, digits, Latin, ZWNJ, letters without joined forms).</summary>
    NonJoining,
    /// <summary>Joins only to the letter before it (ا د ذ ر ز ژ و ...).</summary>
    RightJoining,
    /// <summary>Joins on both sides (ب پ ت ... ی).</summary>
    DualJoining,
    /// <summary>Joins on both sides without changing itself (tatweel, ZWJ).</summary>
    JoinCausing,
    /// <summary>Skipped when looking for neighbours (harakat and other combining marks, format controls).</summary>
    Transparent,
}

/// <summary>The contextual form a letter is shown in.</summary>
public enum LetterForm : byte
{
    Isolated,
    Final,
    Initial,
    Medial,
}

/// <summary>
/// The presentation-form table: for each Arabic-script letter the code points of its isolated, final, initial and
/// medial glyphs in the Arabic Presentation Forms-A (U+FB50..U+FDFF) and -B (U+FE70..U+FEFF) blocks.
/// </summary>
/// <remarks>
/// The joining type used for shaping follows from the forms that are encoded: a letter with all four forms is dual
/// joining, one with isolated and final forms only is right joining. The renderer draws code points as they are,
/// without a shaping engine, so a letter whose joined forms are not encoded (for example U+06BA noon ghunna, dual
/// joining in Unicode but with only isolated and final presentation forms) must not pull its neighbours into a join
/// it cannot show. Letters with no presentation forms at all (U+063D..U+063F, U+066E, most of Arabic Supplement)
/// are therefore non-joining here and pass through unchanged.
/// </remarks>
internal static class ArabicLetterForms
{
    private const int BlockStart = 0x0600;

    // Index: letter - U+0600. Each entry holds isolated, final, initial, medial; 0 where the form is not encoded.
    private static readonly char[][] Forms = Build(out AllForms);

    /// <summary>Every presentation-form code point the table can produce, ascending.</summary>
    internal static readonly int[] AllForms;

    private static char[][] Build(out int[] all)
    {
        var forms = new char[0x100][];
        void Dual(int letter, int first) =>
            forms[letter - BlockStart] = [(char)first, (char)(first + 1), (char)(first + 2), (char)(first + 3)];
        void Right(int letter, int first) =>
            forms[letter - BlockStart] = [(char)first, (char)(first + 1), '\0', '\0'];
        void Alone(int letter, int isolated) =>
            forms[letter - BlockStart] = [(char)isolated, '\0', '\0', '\0'];

        // Presentation Forms-B: the Arabic letters of U+0621..U+064A.
        Alone(0x0621, 0xFE80); // ء hamza
        Right(0x0622, 0xFE81); // آ
        Right(0x0623, 0xFE83); // أ
        Right(0x0624, 0xFE85); // ؤ
        Right(0x0625, 0xFE87); // إ
        Dual(0x0626, 0xFE89); // ئ
        Right(0x0627, 0xFE8D); // ا
        Dual(0x0628, 0xFE8F); // ب
        Right(0x0629, 0xFE93); // ة
        Dual(0x062A, 0xFE95); // ت
        Dual(0x062B, 0xFE99); // ث
        Dual(0x062C, 0xFE9D); // ج
        Dual(0x062D, 0xFEA1); // ح
        Dual(0x062E, 0xFEA5); // خ
        Right(0x062F, 0xFEA9); // د
        Right(0x0630, 0xFEAB); // ذ
        Right(0x0631, 0xFEAD); // ر
        Right(0x0632, 0xFEAF); // ز
        Dual(0x0633, 0xFEB1); // س
        Dual(0x0634, 0xFEB5); // ش
        Dual(0x0635, 0xFEB9); // ص
        Dual(0x0636, 0xFEBD); // ض
        Dual(0x0637, 0xFEC1); // ط
        Dual(0x0638, 0xFEC5); // ظ
        Dual(0x0639, 0xFEC9); // ع
        Dual(0x063A, 0xFECD); // غ
        Dual(0x0641, 0xFED1); // ف
        Dual(0x0642, 0xFED5); // ق
        Dual(0x0643, 0xFED9); // ك
        Dual(0x0644, 0xFEDD); // ل
        Dual(0x0645, 0xFEE1); // م
        Dual(0x0646, 0xFEE5); // ن
        Dual(0x0647, 0xFEE9); // ه
        Right(0x0648, 0xFEED); // و
        forms[0x0649 - BlockStart] = ['\uFEEF', '\uFEF0', '\uFBE8', '\uFBE9']; // ى: joined forms live in block A
        Dual(0x064A, 0xFEF1); // ي

        // Presentation Forms-A: Persian, Urdu and other extended letters.
        Right(0x0671, 0xFB50); // ٱ alef wasla
        Dual(0x067B, 0xFB52); // ٻ
        Dual(0x067E, 0xFB56); // پ
        Dual(0x0680, 0xFB5A); // ڀ
        Dual(0x067A, 0xFB5E); // ٺ
        Dual(0x067F, 0xFB62); // ٿ
        Dual(0x0679, 0xFB66); // ٹ
        Dual(0x06A4, 0xFB6A); // ڤ
        Dual(0x06A6, 0xFB6E); // ڦ
        Dual(0x0684, 0xFB72); // ڄ
        Dual(0x0683, 0xFB76); // ڃ
        Dual(0x0686, 0xFB7A); // چ
        Dual(0x0687, 0xFB7E); // ڇ
        Right(0x068D, 0xFB82); // ڍ
        Right(0x068C, 0xFB84); // ڌ
        Right(0x068E, 0xFB86); // ڎ
        Right(0x0688, 0xFB88); // ڈ
        Right(0x0698, 0xFB8A); // ژ
        Right(0x0691, 0xFB8C); // ڑ
        Dual(0x06A9, 0xFB8E); // ک
        Dual(0x06AF, 0xFB92); // گ
        Dual(0x06B3, 0xFB96); // ڳ
        Dual(0x06B1, 0xFB9A); // ڱ
        Right(0x06BA, 0xFB9E); // ں (initial and medial forms are not encoded)
        Dual(0x06BB, 0xFBA0); // ڻ
        Right(0x06C0, 0xFBA4); // ۀ
        Dual(0x06C1, 0xFBA6); // ہ
        Dual(0x06BE, 0xFBAA); // ھ
        Right(0x06D2, 0xFBAE); // ے
        Right(0x06D3, 0xFBB0); // ۓ
        Dual(0x06AD, 0xFBD3); // ڭ
        Right(0x06C7, 0xFBD7); // ۇ
        Right(0x06C6, 0xFBD9); // ۆ
        Right(0x06C8, 0xFBDB); // ۈ
        Alone(0x0677, 0xFBDD); // ٷ (only the isolated form is encoded)
        Right(0x06CB, 0xFBDE); // ۋ
        Right(0x06C5, 0xFBE0); // ۅ
        Right(0x06C9, 0xFBE2); // ۉ
        Dual(0x06D0, 0xFBE4); // ې
        Dual(0x06CC, 0xFBFC); // ی

        all = forms.Where(f => f != null).SelectMany(f => f).Where(c => c != '\0')
            .Select(c => (int)c).Distinct().Order().ToArray();
        return forms;
    }

    /// <summary>The four forms of <paramref name="letter"/>, or null when it has no presentation forms.</summary>
    internal static char[]? Get(char letter)
    {
        int i = letter - BlockStart;
        return (uint)i < 0x100 ? Forms[i] : null;
    }
}
