"""Cuts a Noto Sans JP weight down to what the game's Japanese text needs.

Kept: ASCII, Latin-1, general punctuation, CJK symbols and punctuation, hiragana, katakana,
half/fullwidth forms, the JIS X 0208 non-kanji rows (1-8: symbols, fullwidth letters, kana, Greek,
Cyrillic, box drawing) and the 2,965 level-1 kanji (JIS X 0208 rows 16-47).

usage: python3 subset_jp.py INPUT.ttf OUTPUT.ttf
"""
import sys
from fontTools import subset


def jis_rows(first, last):
    """Characters of JIS X 0208 rows first..last, read through the EUC-JP codec."""
    chars = []
    for row in range(first, last + 1):
        for cell in range(1, 95):
            try:
                chars.append(bytes([0xA0 + row, 0xA0 + cell]).decode("euc_jp"))
            except UnicodeDecodeError:
                pass
    return chars


def codepoints():
    cps = set(range(0x20, 0x7F)) | set(range(0xA0, 0x100))
    for lo, hi in [(0x2000, 0x206F), (0x3000, 0x303F), (0x3040, 0x309F), (0x30A0, 0x30FF), (0xFF00, 0xFFEF)]:
        cps |= set(range(lo, hi + 1))
    kanji = jis_rows(16, 47)
    assert len(kanji) == 2965, len(kanji)
    cps |= {ord(c) for c in kanji}
    cps |= {ord(c) for c in jis_rows(1, 8)}
    return sorted(cps)


def main():
    src, dst = sys.argv[1], sys.argv[2]
    options = subset.Options()
    options.name_IDs = ["*"]
    options.name_languages = ["*"]
    options.layout_features = ["*"]
    options.notdef_outline = True
    options.recalc_timestamp = False
    font = subset.load_font(src, options)
    sub = subset.Subsetter(options)
    sub.populate(unicodes=codepoints())
    sub.subset(font)
    subset.save_font(font, dst, options)


if __name__ == "__main__":
    main()
