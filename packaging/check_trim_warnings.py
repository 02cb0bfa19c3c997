#!/usr/bin/env python3
"""Checks that every trimmer warning of a publish log is one that trim-warnings.txt explains.

Usage: check_trim_warnings.py PUBLISH_LOG

A warning names the member it comes from (or, for a summary of an assembly's warnings, the
assembly); it is explained when that name starts with one of the file's prefixes. Prints the
explained groups with their counts, then any warning left unexplained, and exits 1 if there is one.
"""
import os
import re
import sys

WARNING = re.compile(r"warning (IL\d{4}): (.*)")
SUMMARY = re.compile(r"Assembly '([^']+)' produced trim warnings")


def allowed():
    path = os.path.join(os.path.dirname(os.path.abspath(__file__)), "trim-warnings.txt")
    with open(path, encoding="utf-8") as f:
        rows = [line.split(None, 1) for line in f if line.strip() and not line.startswith("#")]
    return [(r[0], r[1].strip() if len(r) > 1 else "") for r in rows]


def main():
    prefixes = allowed()
    counts = {}
    unexplained = []
    with open(sys.argv[1], encoding="utf-8", errors="replace") as log:
        seen = set()
        for line in log:
            m = WARNING.search(line)
            if not m:
                continue
            text = re.sub(r" \[[^\]]*\]$", "", m.group(2).strip())
            if text in seen:
                continue
            seen.add(text)
            summary = SUMMARY.search(text)
            origin = summary.group(1) if summary else text.split(":", 1)[0]
            match = next((p for p, _ in prefixes if origin.startswith(p)), None)
            if match is None:
                unexplained.append(f"{m.group(1)}: {text}")
            else:
                counts[match] = counts.get(match, 0) + 1
    reasons = dict(prefixes)
    for prefix, n in sorted(counts.items()):
        print(f"  {n:4} trim warnings from {prefix}: {reasons[prefix]}")
    if unexplained:
        print(f"{len(unexplained)} trim warnings that packaging/trim-warnings.txt does not explain:")
        for u in unexplained:
            print("  " + u)
        sys.exit(1)


if __name__ == "__main__":
    main()
