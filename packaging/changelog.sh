#!/usr/bin/env bash
# The entries of CHANGELOG.md in the form each package asks for:
#   packaging/changelog.sh check VERSION       fails unless the newest entry is VERSION
#   packaging/changelog.sh date VERSION        the entry's date (YYYY-MM-DD)
#   packaging/changelog.sh appstream           <release> elements, newest first
#   packaging/changelog.sh debian PACKAGE MAINTAINER
#   packaging/changelog.sh rpm MAINTAINER
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
file=${VOSTREL_CHANGELOG:-$root/CHANGELOG.md}
[ -f "$file" ] || { echo "changelog.sh: $file is missing" >&2; exit 1; }

# one line per change: VERSION<TAB>DATE<TAB>TEXT (the text of an item's continuation lines joined to it)
entries() {
    awk '
        /^## / { if (item != "") print v "\t" d "\t" item; item = ""
                 v = $2; d = $3; gsub(/[()]/, "", d); next }
        v != "" && /^- / { if (item != "") print v "\t" d "\t" item; item = substr($0, 3); next }
        v != "" && /^  +[^ ]/ && item != "" { t = $0; sub(/^ +/, "", t); item = item " " t; next }
        END { if (item != "") print v "\t" d "\t" item }
    ' "$file"
}

case "${1:-}" in
check)
    newest=$(entries | head -1 | cut -f1)
    [ "$newest" = "$2" ] || { echo "CHANGELOG.md: the newest entry is '${newest:-none}', not $2: add a '## $2 (YYYY-MM-DD)' entry" >&2; exit 1; }
    date=$(entries | awk -F'\t' -v v="$2" '$1 == v { print $2; exit }')
    [[ "$date" =~ ^[0-9]{4}-[0-9]{2}-[0-9]{2}$ ]] || { echo "CHANGELOG.md: the entry $2 has no date (YYYY-MM-DD)" >&2; exit 1; }
    ;;
date)
    entries | awk -F'\t' -v v="$2" '$1 == v { print $2; exit }'
    ;;
appstream)
    entries | awk -F'\t' '
        function esc(s) { gsub(/&/, "\\&amp;", s); gsub(/</, "\\&lt;", s); gsub(/>/, "\\&gt;", s); return s }
        $1 != last { if (last != "") print "        </ul>\n      </description>\n    </release>"
                     print "    <release version=\"" $1 "\" date=\"" $2 "\">\n      <description>\n        <ul>"; last = $1 }
        { print "          <li>" esc($3) "</li>" }
        END { if (last != "") print "        </ul>\n      </description>\n    </release>" }'
    ;;
debian)
    last=
    while IFS=$'\t' read -r v d text; do
        if [ "$v" != "$last" ]; then
            [ -n "$last" ] && printf '\n -- %s  %s\n\n' "$3" "$when"
            printf '%s (%s) unstable; urgency=medium\n\n' "$2" "$v"
            last=$v when=$(date -u -d "$d 12:00" -R)
        fi
        printf '%s\n' "$text" | fold -s -w 74 | sed -e 's/ *$//' -e '1s/^/  * /' -e '2,$s/^/    /'
    done < <(entries)
    [ -n "$last" ] && printf '\n -- %s  %s\n' "$3" "$when"
    ;;
rpm)
    entries | while IFS=$'\t' read -r v d text; do printf '%s\t%s\t%s\n' "$v" "$(date -u -d "$d" '+%a %b %d %Y')" "$text"; done |
        awk -F'\t' -v who="$2" '
            $1 != last { if (last != "") print ""; print "* " $2 " " who " - " $1 "-1"; last = $1 }
            { print "- " $3 }'
    ;;
*)
    echo "usage: packaging/changelog.sh check VERSION|date VERSION|appstream|debian PACKAGE MAINTAINER|rpm MAINTAINER" >&2
    exit 2
    ;;
esac
