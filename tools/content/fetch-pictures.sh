#!/usr/bin/env bash
# Extracts the pictures that assets/words/words.tsv names from the MIT-licensed Fluent Emoji Flat
# set (npm package @iconify-json/fluent-emoji-flat) into assets/pictures/svg/<name>.svg. The SVG
# sources are committed; the content builder rasterises them to PNG. Run it after adding a word
# with a new picture name. Needs node and npm.
# Usage: tools/content/fetch-pictures.sh [package version]
set -euo pipefail

root="$(cd "$(dirname "$0")/../.." && pwd)"
version="${1:-1.2.6}"
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT

(cd "$tmp" && npm install --silent --no-audit --no-fund "@iconify-json/fluent-emoji-flat@$version" >/dev/null)
mkdir -p "$root/assets/pictures/svg"
grep -v "^#" "$root/assets/words/words.tsv" | cut -f5 | grep -v "^-$" | sort -u > "$tmp/names.txt"

node - "$tmp/node_modules/@iconify-json/fluent-emoji-flat/icons.json" "$tmp/names.txt" "$root/assets/pictures/svg" <<'JS'
const fs = require("fs");
const [iconsFile, namesFile, outDir] = process.argv.slice(2);
const set = JSON.parse(fs.readFileSync(iconsFile, "utf8"));
const names = fs.readFileSync(namesFile, "utf8").split("\n").filter(Boolean);
let missing = 0;
for (const name of names) {
  let icon = set.icons[name], n = name;
  while (!icon && set.aliases && set.aliases[n]) { n = set.aliases[n].parent; icon = set.icons[n]; }
  if (!icon) { console.error("not in the set: " + name); missing++; continue; }
  const w = icon.width || set.width || 16, h = icon.height || set.height || 16;
  const svg = `<svg xmlns="http://www.w3.org/2000/svg" width="${w}" height="${h}" viewBox="0 0 ${w} ${h}">${icon.body}</svg>\n`;
  fs.writeFileSync(`${outDir}/${name}.svg`, svg);
}
console.log(`${names.length - missing} pictures in ${outDir}`);
process.exit(missing ? 1 : 0);
JS
