namespace com.zorv.vqm;

/// <summary>
/// Languages of login and translation. Each goes on the wire as its own name, except the two Chinese
/// members ("zh-CN", "zh-TW") and <see cref="None"/> (the empty text); see <see cref="VQMClient.GetTranslatedLanguage"/>.
/// </summary>
public enum TranslateLanguage
{
    ar = 0,
    nl = 1,
    en = 2,
    fr = 3,
    de = 4,
    el = 5,
    id = 6,
    it = 7,
    ja = 8,
    ko = 9,
    no = 10,
    pl = 11,
    pt = 12,
    ru = 13,
    es = 14,
    sv = 15,
    tl = 16,
    th = 17,
    tr = 18,
    vi = 19,
    zh_cn = 20,
    zh_tw = 21,
    None = 22,
}
