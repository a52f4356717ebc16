; The Windows installer: for the player alone, with no administrator rights, into
; %LOCALAPPDATA%\Programs; a Start menu entry and an uninstaller listed in Apps & features.
; tools/package.sh builds it with makensis from the staged Windows build, defining:
;   VERSION     the game's version, as in Directory.Build.props
;   VIVERSION   the same as four numbers, for the installer's own file properties
;   SOURCE      the staged build (the folder the zip holds)
;   FILES       an include that installs every file of SOURCE
;   UNFILES     an include that removes exactly those files and their folders
;   SIZE_KB     the installed size, for Apps & features
;   ICON        the game's .ico
;   OUTFILE     the installer to write

Unicode true
ManifestDPIAware true
SetCompressor /SOLID lzma
; Per user: Windows asks for no administrator's consent and nothing outside the user's profile is touched.
RequestExecutionLevel user

!define APPNAME "Zoo Drop"
!define EXE "ZooDrop.exe"
!define UNINSTALLER "Uninstall Zoo Drop.exe"
!define UNINSTKEY "Software\Microsoft\Windows\CurrentVersion\Uninstall\ZooDrop"
!define PUBLISHER "The Zoo Drop developers"

Name "${APPNAME}"
OutFile "${OUTFILE}"
InstallDir "$LOCALAPPDATA\Programs\Zoo Drop"
InstallDirRegKey HKCU "${UNINSTKEY}" "InstallLocation"
BrandingText "${APPNAME} ${VERSION}"

VIProductVersion "${VIVERSION}"
VIFileVersion "${VIVERSION}"
VIAddVersionKey "ProductName" "${APPNAME}"
VIAddVersionKey "ProductVersion" "${VERSION}"
VIAddVersionKey "FileDescription" "${APPNAME} ${VERSION} installer"
VIAddVersionKey "FileVersion" "${VERSION}"
VIAddVersionKey "CompanyName" "${PUBLISHER}"
VIAddVersionKey "LegalCopyright" "Copyright (c) 2026 ${PUBLISHER}"

!include "MUI2.nsh"
!define MUI_ICON "${ICON}"
!define MUI_UNICON "${ICON}"
!define MUI_ABORTWARNING
!define MUI_FINISHPAGE_RUN "$INSTDIR\${EXE}"
!define MUI_FINISHPAGE_RUN_TEXT "Play ${APPNAME} now"

!insertmacro MUI_PAGE_WELCOME
!insertmacro MUI_PAGE_DIRECTORY
!insertmacro MUI_PAGE_INSTFILES
!insertmacro MUI_PAGE_FINISH
!insertmacro MUI_UNPAGE_CONFIRM
!insertmacro MUI_UNPAGE_INSTFILES
!insertmacro MUI_LANGUAGE "English"

Section "Zoo Drop"
    ; An installed version's files are taken out first by its own uninstaller, silently, so that no
    ; file of the old version stays behind; silent, it keeps the player's progress.
    ReadRegStr $0 HKCU "${UNINSTKEY}" "InstallLocation"
    StrCmp $0 "" fresh
    IfFileExists "$0\${UNINSTALLER}" 0 fresh
    ExecWait '"$0\${UNINSTALLER}" /S _?=$0'
    Delete "$0\${UNINSTALLER}"
    RMDir "$0"
fresh:
    !include "${FILES}"
    SetOutPath "$INSTDIR"
    WriteUninstaller "$INSTDIR\${UNINSTALLER}"

    CreateShortcut "$SMPROGRAMS\${APPNAME}.lnk" "$INSTDIR\${EXE}" "" "$INSTDIR\${EXE}" 0 SW_SHOWNORMAL "" "${APPNAME}"

    WriteRegStr HKCU "${UNINSTKEY}" "DisplayName" "${APPNAME}"
    WriteRegStr HKCU "${UNINSTKEY}" "DisplayVersion" "${VERSION}"
    WriteRegStr HKCU "${UNINSTKEY}" "Publisher" "${PUBLISHER}"
    WriteRegStr HKCU "${UNINSTKEY}" "DisplayIcon" "$INSTDIR\${EXE},0"
    WriteRegStr HKCU "${UNINSTKEY}" "InstallLocation" "$INSTDIR"
    WriteRegStr HKCU "${UNINSTKEY}" "UninstallString" '"$INSTDIR\${UNINSTALLER}"'
    WriteRegStr HKCU "${UNINSTKEY}" "QuietUninstallString" '"$INSTDIR\${UNINSTALLER}" /S'
    WriteRegDWORD HKCU "${UNINSTKEY}" "EstimatedSize" ${SIZE_KB}
    WriteRegDWORD HKCU "${UNINSTKEY}" "NoModify" 1
    WriteRegDWORD HKCU "${UNINSTKEY}" "NoRepair" 1
SectionEnd

Section "Uninstall"
    ; Only what the installer put there is removed: a folder the player chose may hold other files.
    !include "${UNFILES}"
    Delete "$INSTDIR\${UNINSTALLER}"
    RMDir "$INSTDIR"
    Delete "$SMPROGRAMS\${APPNAME}.lnk"
    DeleteRegKey HKCU "${UNINSTKEY}"

    ; The player's progress and settings stay unless the player asks; a silent uninstall keeps them.
    IfFileExists "$APPDATA\ZooDrop\*.*" 0 done
    MessageBox MB_YESNO|MB_ICONQUESTION|MB_DEFBUTTON2 \
        "Also delete your progress and settings (best score, the game in progress, coins and boosters) in $APPDATA\ZooDrop?$\n$\nChoose No to keep them for when you install ${APPNAME} again." \
        /SD IDNO IDNO done
    RMDir /r "$APPDATA\ZooDrop"
done:
SectionEnd
