using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Coil.Desktop;

/// <summary>
/// The player's way of writing numbers, read from the C library's locale. The program runs with
/// invariant globalization, so the runtime loads no ICU (about 2.5 MB resident, for a game whose
/// only culture-dependent text is its numbers); the digit grouping and decimal mark of the
/// player's locale come from here instead, on top of the invariant culture.
/// </summary>
internal static partial class LocaleNumbers
{
    // locale.h / langinfo.h: LC_NUMERIC is category 1; its items are (category << 16) | index.
    private const int NumericMask = 1 << 1;
    private const int RadixChar = 0x10000, ThousandsSeparator = 0x10001, Grouping = 0x10002;
    private const byte NoFurtherGrouping = 127; // CHAR_MAX

    /// <summary>
    /// The culture for this process: the invariant one with the locale's separators, or the
    /// invariant one itself where the locale says nothing (C, POSIX), is not installed, or is
    /// not readable.
    /// </summary>
    public static CultureInfo FromEnvironment()
    {
        if (!OperatingSystem.IsLinux()) return CultureInfo.InvariantCulture;
        try
        {
            nint locale = NewLocale(NumericMask, "", 0);
            if (locale == 0) return CultureInfo.InvariantCulture;
            try
            {
                return Build(Item(RadixChar, locale), Item(ThousandsSeparator, locale), Item(Grouping, locale));
            }
            finally
            {
                FreeLocale(locale);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return CultureInfo.InvariantCulture; }
    }

    /// <summary>Makes <paramref name="culture"/> every thread's, the ones started later too.</summary>
    public static void Apply(CultureInfo culture)
    {
        CultureInfo.DefaultThreadCurrentCulture = culture;
        CultureInfo.CurrentCulture = culture;
    }

    /// <summary>
    /// The invariant culture with the locale's decimal mark, group separator and group sizes
    /// (the C library's bytes: UTF-8 text, and one byte per group size, the last repeating, 127
    /// ending the grouping). A locale without a group separator keeps the invariant grouping, as
    /// the runtime does for C and POSIX; text that is not UTF-8 keeps the invariant part it would
    /// have replaced.
    /// </summary>
    internal static CultureInfo Build(byte[]? radix, byte[]? separator, byte[]? grouping)
    {
        string? decimalMark = Text(radix);
        string? groupSeparator = Text(separator);
        bool keepDecimal = string.IsNullOrEmpty(decimalMark) || decimalMark == ".";
        bool keepGroups = string.IsNullOrEmpty(groupSeparator) || grouping == null || grouping.Length == 0;
        if (keepDecimal && keepGroups) return CultureInfo.InvariantCulture;
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        var numbers = culture.NumberFormat;
        if (!keepDecimal) numbers.NumberDecimalSeparator = decimalMark!;
        if (!keepGroups)
        {
            numbers.NumberGroupSeparator = groupSeparator!;
            numbers.NumberGroupSizes = GroupSizes(grouping!);
        }
        return CultureInfo.ReadOnly(culture);
    }

    private static int[] GroupSizes(byte[] grouping)
    {
        var sizes = new List<int>(grouping.Length + 1);
        foreach (byte b in grouping)
        {
            // The runtime wants 1..9 and a final 0 for "no more groups".
            if (b == NoFurtherGrouping || b == 0) { sizes.Add(0); break; }
            sizes.Add(Math.Min((int)b, 9));
        }
        if (sizes.Count == 0 || sizes[0] == 0) return [3];
        return [.. sizes];
    }

    private static string? Text(byte[]? bytes)
    {
        if (bytes == null) return null;
        try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (DecoderFallbackException) { return null; }
    }

    private static unsafe byte[]? Item(int item, nint locale)
    {
        byte* text = (byte*)LangInfo(item, locale);
        if (text == null) return null;
        int length = 0;
        while (length < 16 && text[length] != 0) length++;
        return new ReadOnlySpan<byte>(text, length).ToArray();
    }

    [LibraryImport("libc.so.6", EntryPoint = "newlocale", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint NewLocale(int categoryMask, string locale, nint baseLocale);

    [LibraryImport("libc.so.6", EntryPoint = "nl_langinfo_l")]
    private static partial nint LangInfo(int item, nint locale);

    [LibraryImport("libc.so.6", EntryPoint = "freelocale")]
    private static partial void FreeLocale(nint locale);
}
