#!/usr/bin/python3
"""Cuts the bundled interface fonts down to the characters the game can show.

Reads the Noto Sans CJK collections of the system (Debian package fonts-noto-cjk), picks the
traditional (TC) and simplified (SC) Chinese faces by name, and writes small OpenType files to
src/Zenthrall/assets/fonts/:

    NotoSansCJKsc-Regular.otf  NotoSansCJKsc-Bold.otf
    NotoSansCJKtc-Regular.otf  NotoSansCJKtc-Bold.otf

The character set is the same for all four files:
  * printable ASCII, Latin-1 punctuation and symbols, a few typographic signs and arrows;
  * every character of src/Zenthrall/assets/localization.csv;
  * every character inside a string or character literal of the C# sources under src/Zenthrall/
    (escapes decoded), and every non-ASCII character of those files;
  * every character of tools/font_chars.txt (words the interface is expected to use).

Run it again whenever a text of the game changes:  /usr/bin/python3 tools/subset_fonts.py
The test FontCoverageTests fails when a text has a character that the fonts lack.
"""

import os
import re
import sys

from fontTools.ttLib import TTCollection
from fontTools import subset

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
GAME = os.path.join(ROOT, "src", "Zenthrall")
OUT = os.path.join(GAME, "assets", "fonts")
TABLE = os.path.join(GAME, "assets", "localization.csv")
EXTRA = os.path.join(ROOT, "tools", "font_chars.txt")
SYSTEM_FONTS = "/usr/share/fonts/opentype/noto"

FACES = [
    ("NotoSansCJK-Regular.ttc", "Noto Sans CJK SC", "NotoSansCJKsc-Regular.otf"),
    ("NotoSansCJK-Bold.ttc", "Noto Sans CJK SC", "NotoSansCJKsc-Bold.otf"),
    ("NotoSansCJK-Regular.ttc", "Noto Sans CJK TC", "NotoSansCJKtc-Regular.otf"),
    ("NotoSansCJK-Bold.ttc", "Noto Sans CJK TC", "NotoSansCJKtc-Bold.otf"),
]


def base_characters():
    chars = set(chr(c) for c in range(0x20, 0x7F))           # printable ASCII
    chars.update(chr(c) for c in range(0xA0, 0x100))         # Latin-1 punctuation, symbols, letters
    chars.update("∞π…–—‘’“”•·×÷±−≈≠≤≥°")
    chars.update("←↑→↓↔⇐⇒▲▼◀▶")
    chars.update("，。、；：？！（）「」『』《》〈〉【】～")
    return chars


def csharp_literals(source):
    """Yields the text of every string and char literal of a C# source (comments skipped).
    Escapes \\uXXXX, \\UXXXXXXXX and \\xH.. are decoded; interpolation holes are kept as text,
    which only adds ASCII."""
    i, n = 0, len(source)
    while i < n:
        c = source[i]
        if source.startswith("//", i):
            j = source.find("\n", i)
            i = n if j < 0 else j
            continue
        if source.startswith("/*", i):
            j = source.find("*/", i + 2)
            i = n if j < 0 else j + 2
            continue
        if c == "'":
            j, text = read_quoted(source, i + 1, "'")
            yield text
            i = j
            continue
        # prefixes: $, @, $@, @$, $$..
        m = re.match(r'(\$*@?\$*)("+)', source[i:i + 64])
        if m and (c in '$@"'):
            prefix, quotes = m.group(1), m.group(2)
            start = i + len(prefix)
            if len(quotes) >= 3:                          # raw string literal
                q = '"' * len(quotes)
                body_start = start + len(q)
                end = source.find(q, body_start)
                end = n if end < 0 else end
                yield source[body_start:end]
                i = end + len(q)
                continue
            if "@" in prefix:                             # verbatim: "" is a quote
                j = start + 1
                buf = []
                while j < n:
                    if source[j] == '"':
                        if j + 1 < n and source[j + 1] == '"':
                            buf.append('"')
                            j += 2
                            continue
                        j += 1
                        break
                    buf.append(source[j])
                    j += 1
                yield "".join(buf)
                i = j
                continue
            j, text = read_quoted(source, start + 1, '"')
            yield text
            i = j
            continue
        if c.isalnum() or c == "_":
            # skip identifiers whole so that a name ending in @ or $ is not misread
            j = i
            while j < n and (source[j].isalnum() or source[j] == "_"):
                j += 1
            i = j
            continue
        i += 1


def read_quoted(source, j, quote):
    n = len(source)
    buf = []
    while j < n:
        c = source[j]
        if c == "\\" and j + 1 < n:
            e = source[j + 1]
            if e == "u" and j + 6 <= n:
                buf.append(chr(int(source[j + 2:j + 6], 16)))
                j += 6
                continue
            if e == "U" and j + 10 <= n:
                buf.append(chr(int(source[j + 2:j + 10], 16)))
                j += 10
                continue
            if e == "x":
                k = j + 2
                while k < n and k < j + 6 and source[k] in "0123456789abcdefABCDEF":
                    k += 1
                if k > j + 2:
                    buf.append(chr(int(source[j + 2:k], 16)))
                j = k
                continue
            buf.append({"n": "\n", "t": "\t", "r": "\r", "0": "\0"}.get(e, e))
            j += 2
            continue
        if c == quote or c == "\n":
            return j + 1, "".join(buf)
        buf.append(c)
        j += 1
    return n, "".join(buf)


def game_characters():
    chars = set()
    if os.path.exists(TABLE):
        with open(TABLE, encoding="utf-8-sig") as f:
            chars.update(f.read())
    for folder, _, files in os.walk(GAME):
        if os.sep + "bin" in folder or os.sep + "obj" in folder:
            continue
        for name in files:
            if name.endswith(".cs"):
                with open(os.path.join(folder, name), encoding="utf-8-sig") as f:
                    source = f.read()
                # the decoded literals (escapes such as \u221E), and every non-ASCII character
                # of the file as it stands, so that no scanner corner case can drop one
                for text in csharp_literals(source):
                    chars.update(text)
                chars.update(c for c in source if ord(c) > 0x7E)
    if os.path.exists(EXTRA):
        with open(EXTRA, encoding="utf-8") as f:
            for line in f:
                if not line.startswith("#"):
                    chars.update(line.rstrip("\n"))
    return chars


def pick_face(collection_path, family):
    collection = TTCollection(collection_path, lazy=False)
    for font in collection.fonts:
        if font["name"].getDebugName(1) == family:
            return font
    sys.exit(f"{collection_path} has no face named {family!r}")


def main():
    chars = base_characters() | game_characters()
    codepoints = sorted(ord(c) for c in chars if ord(c) >= 0x20 and c not in "\u00ad\ufeff")
    os.makedirs(OUT, exist_ok=True)
    for collection, family, out_name in FACES:
        font = pick_face(os.path.join(SYSTEM_FONTS, collection), family)
        missing = [chr(c) for c in codepoints if c not in font.getBestCmap()]
        options = subset.Options()
        options.layout_features = ["kern", "liga", "locl", "vert"]
        options.name_IDs = ["*"]
        options.name_languages = ["*"]
        options.notdef_outline = True
        options.hinting = False
        options.desubroutinize = True
        options.drop_tables += ["VORG", "vhea", "vmtx", "DSIG", "BASE"]
        subsetter = subset.Subsetter(options)
        subsetter.populate(unicodes=codepoints)
        subsetter.subset(font)
        path = os.path.join(OUT, out_name)
        font.recalcTimestamp = False  # same input, same bytes: a re-run leaves git clean
        font.save(path)
        note = f", no glyph for {''.join(missing)!r}" if missing else ""
        print(f"{out_name}: {len(codepoints)} characters, {os.path.getsize(path) // 1024} KiB{note}")


if __name__ == "__main__":
    main()
