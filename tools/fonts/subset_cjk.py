#!/usr/bin/env python3
"""Cuts Noto Sans CJK Bold and Regular down to the characters Pixel Zoo's Japanese, Chinese and Korean texts use, and
checks that every text of every language can be drawn by the shipped faces. The bold cut goes with the interface's
bold face, the regular one with its running text, so the Latin letters of a Japanese sentence weigh what its kana do.

Needs Debian's fonts-noto-cjk and python3-fonttools:
    apt-get install fonts-noto-cjk python3-fonttools
    /usr/bin/python3 tools/fonts/subset_cjk.py            # writes assets/Fonts/NotoSansCJK*-{Bold,Regular}-Subset.otf
    /usr/bin/python3 tools/fonts/subset_cjk.py --check    # only checks the coverage of the committed files
Exit code 1 when a character of a string table is in no shipped face.
"""
import json
import sys
from pathlib import Path

from fontTools import subset
from fontTools.ttLib import TTCollection, TTFont

ROOT = Path(__file__).resolve().parents[2]
STRINGS = ROOT / "assets" / "Strings"
FONTS = ROOT / "assets" / "Fonts"
SOURCES = "/usr/share/fonts/opentype/noto/NotoSansCJK-{weight}.ttc"
# Each script's face in the collection (by its family name) and the file it is cut into, for each weight.
FACES = {
    "ja": ("Noto Sans CJK JP", "NotoSansCJKjp-{weight}-Subset.otf"),
    "zh-CN": ("Noto Sans CJK SC", "NotoSansCJKsc-{weight}-Subset.otf"),
    "ko": ("Noto Sans CJK KR", "NotoSansCJKkr-{weight}-Subset.otf"),
}
# The interface's faces and the weight of script face each falls back on.
INTERFACE = {"Nunito-ExtraBold.ttf": "Bold", "Nunito-Regular.ttf": "Regular"}
# The alphabets' faces draw everything below this; the script faces what lies past it.
SCRIPT_FROM = 0x2E80


def table(code):
    return json.loads((STRINGS / f"{code}.json").read_text(encoding="utf-8"))


def characters(code):
    return sorted({ord(c) for text in table(code).values() for c in text})


def cut():
    for weight in sorted(set(INTERFACE.values())):
        source = SOURCES.format(weight=weight)
        collection = TTCollection(source)
        for code, (family, file) in FACES.items():
            file = file.format(weight=weight)
            face = next(f for f in collection.fonts if f["name"].getDebugName(1) == family)
            wanted = [cp for cp in characters(code) if cp >= SCRIPT_FROM]
            options = subset.Options()
            options.layout_features = []
            options.hinting = False
            options.name_IDs = ["*"]
            options.notdef_outline = True
            subsetter = subset.Subsetter(options)
            subsetter.populate(unicodes=wanted)
            font = TTFont(source, fontNumber=collection.fonts.index(face))
            subsetter.subset(font)
            font.save(str(FONTS / file))
            print(f"{file}: {len(wanted)} characters, {(FONTS / file).stat().st_size} bytes")


def check():
    missing = 0
    for path in sorted(STRINGS.glob("*.json")):
        code = path.stem
        for name, weight in INTERFACE.items():
            cmap = set(TTFont(str(FONTS / name)).getBestCmap())
            script = set(TTFont(str(FONTS / FACES[code][1].format(weight=weight))).getBestCmap()) if code in FACES else set()
            lacking = [cp for cp in characters(code) if cp not in cmap and cp not in script and cp not in (0x0A,)]
            if lacking:
                missing += len(lacking)
                print(f"{code}: {name} and its script face lack " + " ".join(f"U+{cp:04X} {chr(cp)}" for cp in lacking))
    print("every character of every table is drawn" if missing == 0 else f"{missing} characters lack a face")
    return missing == 0


if __name__ == "__main__":
    if "--check" not in sys.argv:
        cut()
    sys.exit(0 if check() else 1)
