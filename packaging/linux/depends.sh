# Sourced by the package scripts: what a program folder needs of the system, for a .deb and an .rpm.
#   system_dependencies TABLE FOLDER
# fills the arrays depends and recommends (Debian package names) and requires and rpm_recommends (rpm names) from
# the "needed" rows of TABLE that the folder's ELF files name, and every "loaded" and "runs" row (see
# packaging/linux/libraries for the table's form). A library a file needs that the table does not name stops the
# build, so a new dependency is declared on purpose.
system_dependencies() {
    local table=$1 lib=$2 name how deb rpm f soname v x
    declare -gA deb_of=() rpm_of=() how_of=()
    while read -r name how deb rpm; do
        case "$name" in ''|'#'*) continue ;; esac
        how_of[$name]=$how deb_of[$name]=$deb rpm_of[$name]=$rpm
    done < "$table"
    local needed=() glibc=2.17
    while IFS= read -r -d '' f; do
        head -c 4 "$f" | grep -q $'\x7fELF' || continue
        while read -r _ soname; do needed+=("$soname"); done < <(objdump -p "$f" | grep -E '^ +NEEDED ')
        # the newest C library version a file asks for (weak references excepted: they do without)
        v=$(objdump -T "$f" | grep -v ' w ' | grep -o 'GLIBC_[0-9.]*' | sed 's/GLIBC_//' | sort -V | tail -1)
        [ -n "$v" ] && glibc=$(printf '%s\n%s\n' "$glibc" "$v" | sort -V | tail -1)
    done < <(find "$lib" -type f -print0)
    depends=() recommends=() requires=() rpm_recommends=()
    for soname in "${needed[@]}"; do
        [ -e "$lib/$soname" ] && continue
        [ -n "${how_of[$soname]:-}" ] || { echo "the program needs $soname, which $table does not name" >&2; return 1; }
        [ "${how_of[$soname]}" = ignored ] && continue
        if [ "${deb_of[$soname]}" = libc6 ]; then
            add_once depends "libc6 (>= $glibc)"
            add_once requires "libc.so.6(GLIBC_$glibc)(64bit)"
        else
            add_once depends "${deb_of[$soname]//|/ | }"
        fi
        add_once requires "$(rpm_name "$soname")"
    done
    for name in "${!how_of[@]}"; do
        case "${how_of[$name]}" in
            loaded|runs) add_once depends "${deb_of[$name]//|/ | }"; add_once requires "$(rpm_name "$name")" ;;
            optional) add_once recommends "${deb_of[$name]//|/ | }"; add_once rpm_recommends "$(rpm_name "$name")" ;;
        esac
    done
}
add_once() { local -n list=$1; local x; for x in "${list[@]}"; do [ "$x" = "$2" ] && return 0; done; list+=("$2"); }
rpm_name() { if [ "${rpm_of[$1]}" = - ]; then echo "$1()(64bit)"; else echo "${rpm_of[$1]}"; fi; }
# a comma-separated field, sorted, each name once
join_field() { local IFS=$'\n'; sort -u <<< "$*" | paste -sd, | sed 's/,/, /g'; }

# A program folder as a distribution installs it: folders 0755, programs (ELF executables, scripts) 0755, everything
# else 0644, shared libraries not executable; symbols a user never needs stripped (only where a file still has them).
prepare_program() {
    local f
    find "$1" -type d -exec chmod 0755 {} +
    while IFS= read -r -d '' f; do
        if head -c 4 "$f" | grep -q $'\x7fELF'; then
            if readelf -S "$f" 2>/dev/null | grep ' \.symtab ' >/dev/null; then strip --strip-unneeded --remove-section=.comment "$f"; fi
            if [ "${f%.so}" = "$f" ] && [ "${f%.so.*}" = "$f" ] && readelf -h "$f" | grep -E 'Type: +(EXEC|DYN)' >/dev/null \
                && readelf -l "$f" 2>/dev/null | grep INTERP >/dev/null; then chmod 0755 "$f"; else chmod 0644 "$f"; fi
        elif head -c 2 "$f" | grep -q '^#!'; then chmod 0755 "$f"
        else chmod 0644 "$f"; fi
    done < <(find "$1" -type f -print0)
}
