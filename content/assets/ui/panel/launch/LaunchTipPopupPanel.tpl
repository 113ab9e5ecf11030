{
  "name": "LaunchTipPopupPanel",
  "behaviours": [
    {
      "type": "Engine.Widgets.RectTransform",
      "fields": {
        "m_anchoredPosition": [
          0,
          0
        ],
        "m_sizeDelta": [
          0,
          0
        ],
        "m_anchorMin": [
          0,
          0
        ],
        "m_anchorMax": [
          1,
          1
        ]
      }
    },
    {
      "type": "Veltrane.GameFramework.LaunchTipPopupPanel",
      "fields": {
        "TxtTitle": {
          "$node": "Window/TxtTitle"
        },
        "TxtContent": {
          "$node": "Window/TxtContent"
        },
        "BtnClose": {
          "$node": "Window/BtnClose"
        },
        "BtnMask": {
          "$node": "BtnMask"
        },
        "BtnRed": {
          "$node": "Window/BtnRed"
        },
        "BtnYellow": {
          "$node": "Window/BtnYellow"
        },
        "TxtRed": {
          "$node": "Window/BtnRed/TxtRed"
        },
        "TxtYellow": {
          "$node": "Window/BtnYellow/TxtYellow"
        }
      }
    }
  ],
  "children": [
    {
      "name": "BtnMask",
      "behaviours": [
        {
          "type": "Engine.Widgets.RectTransform",
          "fields": {
            "m_anchoredPosition": [
              0,
              0
            ],
            "m_sizeDelta": [
              0,
              0
            ],
            "m_anchorMin": [
              0,
              0
            ],
            "m_anchorMax": [
              1,
              1
            ]
          }
        },
        {
          "type": "Veltrane.GameFramework.ImageEx",
          "fields": {
            "m_color": {
              "R": 0,
              "G": 0,
              "B": 0,
              "A": 0.6
            }
          }
        },
        {
          "type": "Veltrane.GameFramework.ButtonEx",
          "fields": {
            "m_targetGraphic": {
              "$node": "BtnMask"
            },
            "m_bSound": false
          }
        }
      ]
    },
    {
      "name": "Window",
      "behaviours": [
        {
          "type": "Engine.Widgets.RectTransform",
          "fields": {
            "m_anchoredPosition": [
              0,
              0
            ],
            "m_sizeDelta": [
              720,
              420
            ]
          }
        },
        {
          "type": "Veltrane.GameFramework.ImageEx",
          "fields": {
            "m_color": {
              "R": 0.13,
              "G": 0.15,
              "B": 0.2,
              "A": 1
            }
          }
        }
      ],
      "children": [
        {
          "name": "TxtTitle",
          "behaviours": [
            {
              "type": "Engine.Widgets.RectTransform",
              "fields": {
                "m_anchoredPosition": [
                  0,
                  165
                ],
                "m_sizeDelta": [
                  640,
                  56
                ]
              }
            },
            {
              "type": "Veltrane.GameFramework.TextEx",
              "fields": {
                "m_text": "",
                "m_fontSize": 34,
                "m_color": {
                  "R": 1,
                  "G": 0.85,
                  "B": 0.35,
                  "A": 1.0
                },
                "m_alignment": "MiddleCenter",
                "RaycastTarget": false
              }
            }
          ]
        },
        {
          "name": "TxtContent",
          "behaviours": [
            {
              "type": "Engine.Widgets.RectTransform",
              "fields": {
                "m_anchoredPosition": [
                  0,
                  25
                ],
                "m_sizeDelta": [
                  640,
                  200
                ]
              }
            },
            {
              "type": "Veltrane.GameFramework.TextEx",
              "fields": {
                "m_text": "",
                "m_fontSize": 26,
                "m_color": {
                  "R": 1,
                  "G": 1,
                  "B": 1,
                  "A": 1.0
                },
                "m_alignment": "UpperLeft",
                "RaycastTarget": false
              }
            }
          ]
        },
        {
          "name": "BtnRed",
          "behaviours": [
            {
              "type": "Engine.Widgets.RectTransform",
              "fields": {
                "m_anchoredPosition": [
                  -165,
                  -140
                ],
                "m_sizeDelta": [
                  260,
                  72
                ]
              }
            },
            {
              "type": "Veltrane.GameFramework.ImageEx",
              "fields": {
                "m_color": {
                  "R": 0.8,
                  "G": 0.22,
                  "B": 0.2,
                  "A": 1.0
                }
              }
            },
            {
              "type": "Veltrane.GameFramework.ButtonEx",
              "fields": {
                "m_targetGraphic": {
                  "$node": "Window/BtnRed"
                }
              }
            }
          ],
          "children": [
            {
              "name": "TxtRed",
              "behaviours": [
                {
                  "type": "Engine.Widgets.RectTransform",
                  "fields": {
                    "m_anchoredPosition": [
                      0,
                      0
                    ],
                    "m_sizeDelta": [
                      0,
                      0
                    ],
                    "m_anchorMin": [
                      0,
                      0
                    ],
                    "m_anchorMax": [
                      1,
                      1
                    ]
                  }
                },
                {
                  "type": "Veltrane.GameFramework.TextEx",
                  "fields": {
                    "m_text": "",
                    "m_fontSize": 28,
                    "m_color": {
                      "R": 1,
                      "G": 1,
                      "B": 1,
                      "A": 1.0
                    },
                    "m_alignment": "MiddleCenter",
                    "RaycastTarget": false
                  }
                }
              ]
            }
          ]
        },
        {
          "name": "BtnYellow",
          "behaviours": [
            {
              "type": "Engine.Widgets.RectTransform",
              "fields": {
                "m_anchoredPosition": [
                  165,
                  -140
                ],
                "m_sizeDelta": [
                  260,
                  72
                ]
              }
            },
            {
              "type": "Veltrane.GameFramework.ImageEx",
              "fields": {
                "m_color": {
                  "R": 0.95,
                  "G": 0.7,
                  "B": 0.15,
                  "A": 1.0
                }
              }
            },
            {
              "type": "Veltrane.GameFramework.ButtonEx",
              "fields": {
                "m_targetGraphic": {
                  "$node": "Window/BtnYellow"
                }
              }
            }
          ],
          "children": [
            {
              "name": "TxtYellow",
              "behaviours": [
                {
                  "type": "Engine.Widgets.RectTransform",
                  "fields": {
                    "m_anchoredPosition": [
                      0,
                      0
                    ],
                    "m_sizeDelta": [
                      0,
                      0
                    ],
                    "m_anchorMin": [
                      0,
                      0
                    ],
                    "m_anchorMax": [
                      1,
                      1
                    ]
                  }
                },
                {
                  "type": "Veltrane.GameFramework.TextEx",
                  "fields": {
                    "m_text": "",
                    "m_fontSize": 28,
                    "m_color": {
                      "R": 1,
                      "G": 1,
                      "B": 1,
                      "A": 1.0
                    },
                    "m_alignment": "MiddleCenter",
                    "RaycastTarget": false
                  }
                }
              ]
            }
          ]
        },
        {
          "name": "BtnClose",
          "behaviours": [
            {
              "type": "Engine.Widgets.RectTransform",
              "fields": {
                "m_anchoredPosition": [
                  325,
                  175
                ],
                "m_sizeDelta": [
                  56,
                  56
                ]
              }
            },
            {
              "type": "Veltrane.GameFramework.ImageEx",
              "fields": {
                "m_color": {
                  "R": 0.35,
                  "G": 0.38,
                  "B": 0.45,
                  "A": 1.0
                }
              }
            },
            {
              "type": "Veltrane.GameFramework.ButtonEx",
              "fields": {
                "m_targetGraphic": {
                  "$node": "Window/BtnClose"
                }
              }
            }
          ],
          "children": [
            {
              "name": "TxtClose",
              "behaviours": [
                {
                  "type": "Engine.Widgets.RectTransform",
                  "fields": {
                    "m_anchoredPosition": [
                      0,
                      0
                    ],
                    "m_sizeDelta": [
                      0,
                      0
                    ],
                    "m_anchorMin": [
                      0,
                      0
                    ],
                    "m_anchorMax": [
                      1,
                      1
                    ]
                  }
                },
                {
                  "type": "Veltrane.GameFramework.TextEx",
                  "fields": {
                    "m_text": "X",
                    "m_fontSize": 28,
                    "m_color": {
                      "R": 1,
                      "G": 1,
                      "B": 1,
                      "A": 1.0
                    },
                    "m_alignment": "MiddleCenter",
                    "RaycastTarget": false
                  }
                }
              ]
            }
          ]
        }
      ]
    }
  ]
}
