#!/usr/bin/python3
"""Cuts the CJK fonts of the Chinese, Japanese and Korean font families down to the characters the game uses.

Scans src/ and assets/ for CJK, Hangul, kana and full-width characters, adds
assets/fonts/cjk-extra.txt (common characters for names and menus), and writes
assets/fonts/NotoSansCJK{sc,jp,kr}-{Regular,Bold}-subset.otf from the SC, JP and KR faces of
Debian's Noto Sans CJK collection (each face has the same characters, drawn in its region's
forms). Rerun it after adding texts in these scripts.

  /usr/bin/python3 tools/gen_cjk_font.py            # install if missing, collect, cut
  /usr/bin/python3 tools/gen_cjk_font.py --collect DIR...   # only print what DIRs use

Runs with Debian's python3: the fontTools it needs comes from python3-fonttools.
"""
import os
import subprocess
import sys
import tempfile

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
FONT_DIR = os.path.join(ROOT, "assets", "fonts")
EXTRA = os.path.join(FONT_DIR, "cjk-extra.txt")
NOTO_DIR = "/usr/share/fonts/opentype/noto"
# Face order inside the Noto Sans CJK collections: JP, KR, SC, TC, HK, then the Mono faces.
FACES = (("sc", 2), ("jp", 0), ("kr", 1))
WEIGHTS = ("Regular", "Bold")

# Ranges the primary (Latin) font lacks and the CJK face covers.
RANGES = (
    (0x1100, 0x11FF),    # Hangul Jamo
    (0x2E80, 0x2FDF),    # CJK radicals, Kangxi radicals
    (0x3000, 0x303F),    # CJK symbols and punctuation
    (0x3040, 0x30FF),    # Hiragana, Katakana
    (0x3100, 0x312F),    # Bopomofo
    (0x3130, 0x318F),    # Hangul compatibility Jamo
    (0x31F0, 0x31FF),    # Katakana phonetic extensions
    (0x3200, 0x33FF),    # enclosed CJK letters, CJK compatibility
    (0x3400, 0x4DBF),    # CJK extension A
    (0x4E00, 0x9FFF),    # CJK unified ideographs
    (0xA960, 0xA97F),    # Hangul Jamo extended A
    (0xAC00, 0xD7AF),    # Hangul syllables
    (0xD7B0, 0xD7FF),    # Hangul Jamo extended B
    (0xF900, 0xFAFF),    # CJK compatibility ideographs
    (0xFE30, 0xFE4F),    # CJK compatibility forms
    (0xFF00, 0xFFEF),    # half-width and full-width forms
    (0x20000, 0x2FA1F),  # CJK extensions B and later, compatibility supplement
)

SKIP_DIRS = {"bin", "obj", ".git", "node_modules"}
BINARY_EXT = {".ttf", ".otf", ".ttc", ".png", ".jpg", ".jpeg", ".wav", ".ogg", ".mp3", ".dll", ".so", ".bin"}


def is_cjk(cp):
    return any(lo <= cp <= hi for lo, hi in RANGES)


def cjk_chars(text):
    return {ch for ch in text if is_cjk(ord(ch))}


def collect(dirs):
    """Every CJK-range character in the text files under dirs (build output and binaries skipped)."""
    found = set()
    for top in dirs:
        for base, subdirs, files in os.walk(top):
            subdirs[:] = sorted(d for d in subdirs if d not in SKIP_DIRS)
            for name in files:
                if os.path.splitext(name)[1].lower() in BINARY_EXT:
                    continue
                with open(os.path.join(base, name), "rb") as f:
                    data = f.read()
                if b"\0" in data:
                    continue
                found |= cjk_chars(data.decode("utf-8", errors="ignore"))
    return found


def ensure_tools():
    need = []
    if not os.path.exists(os.path.join(NOTO_DIR, "NotoSansCJK-Regular.ttc")):
        need.append("fonts-noto-cjk")
    try:
        import fontTools  # noqa: F401
    except ImportError:
        need.append("python3-fonttools")
    if not need:
        return
    env = dict(os.environ, DEBIAN_FRONTEND="noninteractive")
    subprocess.run(["apt-get", "update", "-qq"], check=True, env=env)
    subprocess.run(["apt-get", "install", "-y", "-qq", *need], check=True, env=env)


def cut(chars):
    os.makedirs(FONT_DIR, exist_ok=True)
    with tempfile.NamedTemporaryFile("w", encoding="utf-8", suffix=".txt", delete=False) as t:
        t.write("".join(sorted(chars)))
        text_file = t.name
    try:
        for region, face in FACES:
            for weight in WEIGHTS:
                src = os.path.join(NOTO_DIR, f"NotoSansCJK-{weight}.ttc")
                out = os.path.join(FONT_DIR, f"NotoSansCJK{region}-{weight}-subset.otf")
                # No layout features or hinting: the renderer rasterises plain glyphs from the cmap.
                subprocess.run([
                    "/usr/bin/python3", "-m", "fontTools.subset", src,
                    f"--font-number={face}", f"--text-file={text_file}", f"--output-file={out}",
                    "--layout-features=", "--no-hinting", "--notdef-outline",
                    "--name-IDs=*", "--name-languages=*",
                ], check=True)
                print(f"{os.path.relpath(out, ROOT)}: {os.path.getsize(out)} bytes")
    finally:
        os.unlink(text_file)


def main(argv):
    if argv[:1] == ["--collect"]:
        sys.stdout.write("".join(sorted(collect(argv[1:]))) + "\n")
        return 0
    ensure_tools()
    chars = collect([os.path.join(ROOT, "src"), os.path.join(ROOT, "assets")])
    if os.path.exists(EXTRA):
        with open(EXTRA, encoding="utf-8") as f:
            chars |= cjk_chars(f.read())
    print(f"{len(chars)} CJK characters")
    cut(chars)
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
