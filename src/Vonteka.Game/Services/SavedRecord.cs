using System.Globalization;
using System.Text.Json;
using Vonteka.Game;
using Vonteka.Platform;

namespace Vonteka.Services;

/// <summary>
/// The members of the saved record, one row each, in the order the record stores them: the stored
/// name, the <see cref="StaticData"/> field it holds, how its text reads (and what a missing or bad
/// text loads as), whether two copies' values merge, and where the state dump shows it. The loader,
/// the saver, the merge of two copies and the state dump all read this table, so a new member is
/// one row here and its field in <see cref="StaticData"/>.
/// </summary>
public static class SavedRecord
{
    // The kinds come first: the table below is built from them when the class is first used.
    const int FirstColor = 1, LastColor = 5;

    static readonly MemberKind<bool> Flag = new(
        (text, _, _) => OrDefault(text, "1") == "1",
        value => value ? "1" : "0",
        (json, name, value) => json.WriteBoolean(name, value),
        (a, b) => a || b);

    /// <summary>A 32-bit decimal integer: digits with an optional leading "-", nothing else; missing, 1.</summary>
    static readonly MemberKind<int> Style = new(
        (text, member, problems) =>
        {
            if (text.Length == 0) return 1;
            var digits = text.AsSpan(text.StartsWith('-') ? 1 : 0);
            if (AllDigits(digits) && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
                return value;
            return NotRead(member, text, 1, problems);
        },
        value => Number(value),
        (json, name, value) => json.WriteNumber(name, value),
        Math.Max);

    /// <summary>A console colour, 1 to 5: anything else would name a frame that does not exist.</summary>
    static readonly MemberKind<int> Color = new(
        (text, member, problems) =>
        {
            if (text.Length == 0) return FirstColor;
            if (AllDigits(text) && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value is >= FirstColor and <= LastColor)
                return value;
            return NotRead(member, text, FirstColor, problems);
        },
        value => Number(value),
        (json, name, value) => json.WriteNumber(name, value),
        Math.Max);

    /// <summary>A score or count: whole-number digits, 0 and up, that fit 64 bits; missing, 0.</summary>
    static readonly MemberKind<long> Count = new(
        (text, member, problems) =>
        {
            if (text.Length == 0) return 0;
            if (AllDigits(text) && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long value))
                return value;
            return NotRead(member, text, 0, problems);
        },
        Number,
        (json, name, value) => json.WriteNumber(name, value),
        Math.Max);

    /// <summary>A text kept as it is stored; missing, "1".</summary>
    static readonly MemberKind<string> Text = new(
        (text, _, _) => OrDefault(text, "1"),
        value => value,
        (json, name, value) => json.WriteString(name, value),
        (a, _) => a);

    /// <summary>
    /// Flags are "1" or "0" and load as "1" when missing; styles, colours, bests and counts are plain
    /// decimal digits; a merged member keeps the better of two copies' values (a higher best, a later
    /// colour, a rating given), the others this copy's.
    /// </summary>
    public static readonly RecordMember[] Members =
    {
        Member("isSound", Flag, () => StaticData.isSound, v => StaticData.isSound = v, dumpAt: 7),
        Member("isEffect", Flag, () => StaticData.isEffect, v => StaticData.isEffect = v, dumpAt: 8),
        Member("isTouchOn", Flag, () => StaticData.isTouchOn, v => StaticData.isTouchOn = v, dumpAt: 9),
        Member("forecastStyle", Style, () => StaticData.forecastStyle, v => StaticData.forecastStyle = v, dumpAt: 10),
        Member("colorStyle", Color, () => StaticData.colorStyle, v => StaticData.colorStyle = v, dumpAt: 11),
        Member("isGamePad", Flag, () => StaticData.isGamePad, v => StaticData.isGamePad = v, dumpAt: 13),
        Member("isAds", Flag, () => StaticData.isAds, v => StaticData.isAds = v, dumpAt: 14),
        Member("isRate", Flag, () => StaticData.isRate, v => StaticData.isRate = v, dumpAt: 15, merged: true),
        Member("unlockColor", Color, () => StaticData.unlockColor, v => StaticData.unlockColor = v, dumpAt: 12, merged: true),
        Member("bestScore3", Count, () => StaticData.bestScore3, v => StaticData.bestScore3 = v, dumpAt: 0, merged: true),
        Member("bestScore4", Count, () => StaticData.bestScore4, v => StaticData.bestScore4 = v, dumpAt: 1, merged: true),
        Member("bestScore5", Count, () => StaticData.bestScore5, v => StaticData.bestScore5 = v, dumpAt: 2, merged: true),
        Member("bestScoreB_3", Count, () => StaticData.bestScoreB_3, v => StaticData.bestScoreB_3 = v, dumpAt: 3, merged: true),
        Member("bestScoreB_4", Count, () => StaticData.bestScoreB_4, v => StaticData.bestScoreB_4 = v, dumpAt: 4, merged: true),
        Member("bestScoreB_5", Count, () => StaticData.bestScoreB_5, v => StaticData.bestScoreB_5 = v, dumpAt: 5, merged: true),
        Member("playCount", Count, () => StaticData.playCount, v => StaticData.playCount = v, dumpAt: 6, merged: true),
        // Kept in the format for older readers; always written empty and never read.
        new UnusedMember("pauseTime"),
        Member("bannerTime", Text, () => StaticData.bannerTime, v => StaticData.bannerTime = v, dumpAt: 17),
    };

    /// <summary>The index of the member stored under <paramref name="name"/>, or -1.</summary>
    public static int IndexOf(string name) => Array.FindIndex(Members, m => m.Name == name);

    static Member<T> Member<T>(string name, MemberKind<T> kind, Func<T> get, Action<T> set, int dumpAt, bool merged = false) =>
        new Member<T>(name, kind, get, set, dumpAt, merged);

    static T NotRead<T>(string member, string text, T fallback, List<string> problems)
    {
        problems.Add($"member \"{member}\" = \"{LogText.Shown(text)}\" does not read; it takes {fallback}");
        return fallback;
    }

    static bool AllDigits(ReadOnlySpan<char> text) => text.Length > 0 && !text.ContainsAnyExceptInRange('0', '9');

    static string OrDefault(string text, string fallback) => text.Length == 0 ? fallback : text;

    static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>How a kind of member reads from its stored text, writes back to it, shows in the state dump and merges.</summary>
public sealed record MemberKind<T>(
    Func<string, string, List<string>, T> Parse,
    Func<T, string> Format,
    Action<Utf8JsonWriter, string, T> Dump,
    Func<T, T, T> Better);

/// <summary>One member of the saved record (see <see cref="SavedRecord.Members"/>); a record is its members' texts in table order.</summary>
public abstract class RecordMember
{
    protected RecordMember(string name, int? dumpAt)
    {
        Name = name;
        DumpAt = dumpAt;
    }

    /// <summary>The member's name in the stored record.</summary>
    public string Name { get; }

    /// <summary>The member's place among the saved members in the state dump; null when the dump does not show it.</summary>
    public int? DumpAt { get; }

    /// <summary>The text this copy stores: its field as it is now.</summary>
    public abstract string Write();

    /// <summary>Takes a stored text into the field; one that does not read is named in <paramref name="problems"/> and takes its load default.</summary>
    public abstract void Read(string text, List<string> problems);

    /// <summary>
    /// The text a save stores when another copy stored <paramref name="theirs"/> meanwhile: the better
    /// of the two for a merged member, <paramref name="mine"/> otherwise. Only theirs is checked.
    /// </summary>
    public abstract string Merge(string mine, string theirs, List<string> problems);

    /// <summary>Takes <paramref name="theirs"/> into the field where it is better, for a merged member.</summary>
    public abstract void KeepBetter(string theirs, List<string> problems);

    /// <summary>The field in the state dump, under the member's name, as its kind shows it.</summary>
    public abstract void DumpTo(Utf8JsonWriter json);
}

sealed class Member<T> : RecordMember
{
    readonly MemberKind<T> kind;
    readonly Func<T> get;
    readonly Action<T> set;
    readonly bool merged;

    public Member(string name, MemberKind<T> kind, Func<T> get, Action<T> set, int dumpAt, bool merged) : base(name, dumpAt)
    {
        this.kind = kind;
        this.get = get;
        this.set = set;
        this.merged = merged;
    }

    public override string Write() => kind.Format(get());

    public override void Read(string text, List<string> problems) => set(kind.Parse(text, Name, problems));

    public override string Merge(string mine, string theirs, List<string> problems)
    {
        if (!merged) return mine;
        return kind.Format(kind.Better(kind.Parse(mine, Name, new List<string>()), kind.Parse(theirs, Name, problems)));
    }

    public override void KeepBetter(string theirs, List<string> problems)
    {
        if (merged) set(kind.Better(get(), kind.Parse(theirs, Name, problems)));
    }

    public override void DumpTo(Utf8JsonWriter json) => kind.Dump(json, Name, get());
}

/// <summary>A member the record keeps for older readers: always written empty, never read, not dumped.</summary>
sealed class UnusedMember : RecordMember
{
    public UnusedMember(string name) : base(name, dumpAt: null)
    {
    }

    public override string Write() => "";

    public override void Read(string text, List<string> problems) { }

    public override string Merge(string mine, string theirs, List<string> problems) => mine;

    public override void KeepBetter(string theirs, List<string> problems) { }

    public override void DumpTo(Utf8JsonWriter json) { }
}
